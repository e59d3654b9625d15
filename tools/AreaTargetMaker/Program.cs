using Quenlith.Tools.AreaTargetMaker;

// Builds the sample area target dataset, the workshop, into FOLDER/Workshop (default assets/ar/areatargets): its
// description, data file, textured model and occlusion model, with the dataset writer of the AR layer. The files
// are committed; run this (scripts/make-area-targets) only to change them.
var folder = args.Length > 0 ? args[0] : Path.Combine("assets", "ar", "areatargets");
var (dataset, model, occlusion) = Workshop.Build();
var target = Path.Combine(folder, dataset.Name);
if (!dataset.Save(target, model, occlusion, out var error))
{
    Console.Error.WriteLine($"AreaTargetMaker: {error}");
    return 1;
}
Console.WriteLine($"{target}: {dataset.Anchors.Count} anchors, {dataset.Obstacles.Count} obstacles, {dataset.Features.Count} features; model {model.Length / 1024} KB, occlusion {occlusion.Length / 1024} KB.");
return 0;
