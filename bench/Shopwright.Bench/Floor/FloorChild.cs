/*
 * Runs a FloorGame until it exits, then writes its figures to floor.json for the parent; a
 * first-frame run writes no file, as its stamp on standard output is the whole result. Peak memory
 * is read after the loop, so it covers every configuration.
 */
using Shopwright.Bench.Measure;

namespace Shopwright.Bench.Floor;

internal static class FloorChild
{
    public static int Run(IReadOnlyList<FloorConfig> configs, int frames, bool firstFrameOnly, string? outDir, int width, int height)
    {
        using var game = new FloorGame(configs, frames, firstFrameOnly, width, height);
        game.Run();
        if (!firstFrameOnly && outDir != null)
        {
            var result = new FloorResult
            {
                Renderer = game.Renderer,
                Runs = game.Runs.ToList(),
                PeakResidentBytes = Memory.PeakResidentBytes(),
                AtlasBytes = FloorGame.AtlasSize * FloorGame.AtlasSize * 4L,
            };
            ResultFile.Write(Path.Combine(outDir, "floor.json"), result);
        }
        return 0;
    }
}
