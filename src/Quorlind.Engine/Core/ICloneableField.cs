using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorlind.Engine;

/// <summary>A field value that knows how to copy itself for a clone (for example an event with bound handlers).</summary>
public interface ICloneableField
{
    object CloneFor(CloneMap map);
}
