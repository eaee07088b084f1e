/*
 * Gives a library test its own engine, data folder and texts for the length of a using block.
 * MelodyIO and the texts are reached through static members, so a test opens a host before it
 * calls MelodyIO and closes it before opening another.
 */
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests;

/// <summary>A headless host over a fresh temporary data folder, English texts and empty in-memory stores.</summary>
internal sealed class MelodyLibraryHost : IDisposable
{
    /// <summary>
    /// The library names difficulty folders and built-in copies from these texts, so the tests'
    /// expected file names depend on them.
    /// </summary>
    public static readonly Dictionary<Definitions.AllStringTypes, string> English = new()
    {
        [Definitions.AllStringTypes.VeryEasy] = "VeryEasy",
        [Definitions.AllStringTypes.Easy] = "Easy",
        [Definitions.AllStringTypes.Moderate] = "Moderate",
        [Definitions.AllStringTypes.Hard] = "Hard",
        [Definitions.AllStringTypes.VeryHard] = "VeryHard",
        [Definitions.AllStringTypes.Melody] = "Melody",
        [Definitions.AllStringTypes.MyMelodies] = "My Melodies",
    };

    public static readonly Dictionary<Definitions.AllStringTypes, string> Turkish = new()
    {
        [Definitions.AllStringTypes.VeryEasy] = "CokKolay",
        [Definitions.AllStringTypes.Easy] = "Kolay",
        [Definitions.AllStringTypes.Moderate] = "Orta",
        [Definitions.AllStringTypes.Hard] = "Zor",
        [Definitions.AllStringTypes.VeryHard] = "CokZor",
        [Definitions.AllStringTypes.Melody] = "Ezgi",
        [Definitions.AllStringTypes.MyMelodies] = "Ezgilerim",
    };


    /// <summary>
    /// The same seed repeats the same drawn melody names, which lets tests compare two installs.
    /// </summary>
    public MelodyLibraryHost(int seed = 1, Dictionary<Definitions.AllStringTypes, string>? texts = null)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Seed = seed });
        DictionaryController.SwapTable(texts ?? English);
    }

    public HeadlessHost Host { get; }
    public string Root => MelodyIO.RootPath;
    /// <summary>
    /// Joins the path without creating the folder.
    /// </summary>
    public string Folder(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        Host.Dispose();
    }
}
