namespace Quorlind.Engine;

/// <summary>Which way the screen is turned.</summary>
public enum Orientation { Portrait, LandscapeLeft }
