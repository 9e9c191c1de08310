using CrispyLink.IconGen;

// The app's icon, drawn from shapes: PNGs of the sizes desktop themes ask for, and a Windows .ico.
//   dotnet run --project tools/CrispyLink.IconGen -- <output folder>
// Writes crispylink-<size>.png for 16, 24, 32, 48, 64, 128, 256 and crispylink.ico.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("Usage: CrispyLink.IconGen <output folder>");
    return 2;
}
var folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
var pngs = new List<(int Size, byte[] Png)>();
foreach (var size in AppIcon.Sizes)
{
    var png = Png.Encode(AppIcon.Draw(size), size, size);
    File.WriteAllBytes(Path.Combine(folder, $"crispylink-{size}.png"), png);
    pngs.Add((size, png));
}
File.WriteAllBytes(Path.Combine(folder, "crispylink.ico"), Ico.Encode(pngs));
Console.WriteLine($"{pngs.Count} PNGs and crispylink.ico written to {folder}");
return 0;
