namespace Shopwright.Bench.Ours;

/// <summary>One drawn frame of the windowed run, in microseconds and bytes.</summary>
internal struct FrameRecord
{
    public int Visit;
    public long Frame;
    public int Steps;
    public float PlayerUs, StepUs, ListUs, DrawUs, PresentUs;
    public long AllocPlayer, AllocStep, AllocList, AllocDraw, AllocOther;
    public int Items, Drawn, Batches;
    public long SpriteQuads, DrawCalls, TextureSwitches;
    public int Rasterised, Sounds;
    public int Gen0, Gen1, Gen2;
    /// <summary>View pixels covered by sprites (sampled every few frames; negative when not sampled).</summary>
    public float Cover;
    public bool LoadFrame;
}
