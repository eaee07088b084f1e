// Writes the built-in melody files from melodies.txt: every tune, in every key it lists, into
// assets/Melodies/<category>/. Usage: dotnet run --project tools/MelodyWriter [-- <melodies.txt> <assets/Melodies>]
using Quorlind;
using Quorlind.Tools.MelodyWriter;

var source = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "tools", "MelodyWriter", "melodies.txt");
var target = args.Length > 1 ? args[1] : Path.Combine(FindRepository(), "assets", "Melodies");

oConstants.Initialize();
ChannelProperties.RefusalNotice = key => throw new InvalidOperationException("edit refused: " + key);

var tunes = TuneText.Parse(File.ReadAllLines(source));
foreach (var category in MelodyIO.DifficultyCategories)
{
    var folder = Path.Combine(target, category.ToString());
    Directory.CreateDirectory(folder);
    foreach (var old in Directory.GetFiles(folder, "*.bytes")) File.Delete(old);
}
int written = 0;
foreach (var tune in tunes)
{
    foreach (var key in tune.Keys)
    {
        var melody = TuneText.Render(tune, key);
        var bytes = MelodyIO.MelodyToBytes(melody, melody.name, melody.CreationTime, melody.EditTime);
        if (!MelodyIO.TryReadMelody(bytes, out _, out var reason)) throw new InvalidOperationException($"{tune.Title} in {key}: {reason}");
        var file = Path.Combine(target, tune.Category.ToString(), tune.Title.Replace(" ", "") + "-" + key + ".bytes");
        File.WriteAllBytes(file, bytes);
        written++;
    }
}
Console.WriteLine($"{written} melodies written to {target}");

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quorlind.sln"))) return dir.FullName;
    throw new InvalidOperationException("run inside the repository");
}
