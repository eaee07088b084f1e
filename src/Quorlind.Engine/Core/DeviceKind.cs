using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

/// <summary>Which kind of device the app runs on: decides what input it gets and how the screen turns.</summary>
public enum DeviceKind { Desktop, Mobile, Whiteboard }
