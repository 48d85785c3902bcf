using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Widgets;

// Writes the game's icon at the sizes desktops ask for, drawn from the same code as the window's:
// FOLDER/hicolor/NxN/apps/doodle-relay.png, the layout of an XDG icon theme.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: DoodleRelay.Icons FOLDER");
    return 2;
}
int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512];
foreach (var size in sizes)
{
    var folder = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    var file = Path.Combine(folder, "doodle-relay.png");
    AtomicFile.WriteAllBytes(file, Doodles.AppIcon(size).EncodePng());
    Console.WriteLine(file);
}
return 0;
