namespace Shopwright.Tests.TestKit;

/// <summary>A level's world as it stands after its first frame, shared by the cases that only look at it.</summary>
public class StartedWorld<TWorld> : IDisposable where TWorld : LevelWorld, new()
{
    public StartedWorld()
    {
        World = new TWorld();
        World.Step();
    }

    public TWorld World { get; }

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
