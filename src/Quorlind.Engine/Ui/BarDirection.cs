using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum BarDirection { LeftToRight, BottomToTop }
