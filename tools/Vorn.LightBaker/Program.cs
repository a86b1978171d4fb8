using System.Diagnostics;
using Vorn.LightBaker;

// Bakes a scene's lightmaps and light probes into its scene-lighting asset:
//   vorn-light-baker --res content/res --scene Scenes/DinoWorld --scenedata Scenes/DemoData
//     [--lightmaps Textures/Lightmaps] [--size 128] [--sky-samples 64] [--probe-samples 256] [--probes 5x3x5] [--seed 35]
try
{
    BakeOptions options = BakeOptions.Parse(args);
    options.Check();
    var watch = Stopwatch.StartNew();
    BakeScene scene = BakeScene.Load(options);
    Console.WriteLine($"{options.Scene}: {scene.Targets.Count} lightmapped renderers, {scene.Casters.TriangleCount} shadow-casting triangles, {Baker.Work(scene, options):0.#e0} ray-triangle tests at most");
    var (maps, probes) = Baker.Bake(scene, options, Console.WriteLine);
    foreach (string file in BakeWriter.Write(options, scene, maps, probes))
    {
        Console.WriteLine("wrote " + file);
    }

    Console.WriteLine($"baked in {watch.Elapsed.TotalSeconds:0.0} s");
    return 0;
}
catch (BakeException e)
{
    Console.Error.WriteLine("vorn-light-baker: " + e.Message);
    return 2;
}
