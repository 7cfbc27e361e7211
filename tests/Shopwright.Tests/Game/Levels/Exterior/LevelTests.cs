using Shopwright.Levels.Exterior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Exterior;

/// <summary>The level from start to end, and played again.</summary>
[Collection(ExteriorCollection.Name)]
public class LevelTests
{
    [Fact]
    public void Seven_decorations_come_one_by_one_with_the_signboard_between_the_sixth_and_the_seventh()
    {
        using var w = new ExteriorWorld();
        w.PaintBoth();
        for (var n = 1; n <= 6; n++)
        {
            w.PlaceDecoration();
            Assert.Equal(n, w.Logs("Obj collide"));
            w.Seconds(0.5);
            // Decoration n has hopped onto its outline, whose box is off again; a burst plays there.
            var decoration = w["Obj" + n];
            var outline = w["ShadeObj" + n];
            Assert.Same(w["ShadowObjects"], decoration.Parent);
            Assert.Equal(outline.LocalPosition, decoration.LocalPosition);
            Assert.Equal(0f, decoration.Rotation);
            Assert.False(outline.Require<Box2DCollider>().Enabled);
            Assert.False(outline.Require<SpriteRenderer>().Enabled);
            Assert.Contains(Enumerable.Range(1, 3), m => w["Hit" + m].Parent == outline);
            Assert.False(w["Chains"].Require<Box2DCollider>().Enabled);
            if (n < 6)
            {
                w.UntilChainReady();
                Assert.Equal(w.FrameOf("Obj collide", n) + 210, w.FrameOf("ObjIn" + (n + 1)));
                Assert.Equal(outline.Require<SpriteRenderer>().SortingOrder, decoration.Require<SpriteRenderer>().SortingOrder);
            }
        }
        Assert.Equal(w.FrameOf("PaintEnd") + 90, w.FrameOf("ObjIn1"));
        Assert.Equal(6, w.Engine.Trace.Events.Count(e => e.Kind == "sound" && e.Object == "ShadowObjects"));

        // After the sixth the panel opens instead, and the chain stays away until the sign is whole.
        for (var k = 1; k <= 3; k++)
        {
            w.PlacePiece(k);
            Assert.Null(w["Chains"].GetComponent<S6_ChainDrag>());
            w.Seconds(0.5);
            Assert.Equal(1, w.Logs("Obj No" + (k + 1)));
        }
        Assert.Equal(w.FrameOf("Obj No4"), w.FrameOf("Board Done"));
        Assert.Equal(4, S6_ExteriorDecor.BoardCount);
        Assert.Equal(3, w.Sounds("Hit4"));
        var done = w.FrameOf("Board Done");
        w.Until(() => !w.Director.MiniGame!.ActiveSelf, 1, "the panel to close");
        Assert.Equal(done + 36, w.Engine.Frame - 1);
        w.UntilChainReady();
        Assert.Equal(w.FrameOf("Board Done") + 156, w.FrameOf("ObjIn7"));
        Assert.Equal(7, S6_ExteriorDecor.ObjCount);

        // The seventh: the end, and the chain never comes back.
        w.PlaceDecoration();
        w.Until(() => w.Logs("SceenEnded") == 1, 3, "the end");
        Assert.Equal(w.FrameOf("Obj collide", 7) + 150, w.FrameOf("SceenEnded"));
        Assert.Equal(8, S6_ExteriorDecor.ObjCount);
        Assert.Equal(1, w.Sounds("task"));
        Assert.Equal(1, w.Sounds("CHeer"));
        Assert.True(w["task"].Require<ParticleSystem>().IsPlaying);
        Assert.Equal(7 + 3, Enumerable.Range(1, 10).Sum(n => w.Sounds("Cheer" + n))); // seven decorations, three pieces
        w.Seconds(1);
        Assert.Equal(375f, w["NextBtn"].LocalPosition.X);
        w.Seconds(4);
        Assert.Equal(0, w.Logs("ObjIn8"));
        Assert.Null(w["Chains"].GetComponent<S6_ChainDrag>());

        // The level asks for no adverts; the next button goes to the final scene.
        Assert.DoesNotContain(w.Engine.Trace.Events, e => e.Kind == "ad");
        w.Click("NextBtn");
        Assert.Equal(1, w.Logs("Move to LastSceen"));
        w.Step();
        Assert.Equal("LastSceen", w.Engine.CurrentScene.Name);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void Playing_the_level_again_starts_it_clean()
    {
        using var w = new ExteriorWorld();
        w.TakeBrush("Brush");
        S6_ExteriorDecor.PaintCount = 2;
        S6_ExteriorDecor.ObjCount = 8;
        S6_ExteriorDecor.BoardCount = 4;
        S6_ExteriorDecor.BtnsEnable = true;
        S6_ExteriorDecor.BrushRect = false;

        w.Engine.LoadScene("Sceen6");
        w.Step(); // the load, at the end of this frame
        w.Step(); // the director starts
        Assert.Equal(1, S6_ExteriorDecor.PaintCount);
        Assert.Equal(1, S6_ExteriorDecor.ObjCount);
        Assert.Equal(1, S6_ExteriorDecor.BoardCount);
        Assert.False(S6_ExteriorDecor.BtnsEnable);
        Assert.True(S6_ExteriorDecor.BrushRect);
        Assert.False(w.Director.MiniGame!.ActiveSelf);

        // The music plays on from the first play, and the level starts over from the pink brush.
        Assert.Single(w.Engine.FindAll("BgMusic"), o => !o.IsDestroyed);
        w.TakeBrush("Brush");
        Assert.Empty(w.Problems());
    }
}
