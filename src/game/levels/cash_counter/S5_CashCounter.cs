using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.CashCounter;

/// <summary>
/// Level 5, setting up the cash counter ("CashCounter" in "Scene5"): ten things jump in one at a time and are
/// dragged onto their outlines on the counter; then a cheer, and the "next" button.
/// </summary>
/// <remarks>
/// The level shows no banner and leaves the camera where the scene puts it. <see cref="objCount"/> is raised by
/// the handles and set again when the scene starts, so a replay starts with the first thing.
/// </remarks>
public sealed class S5_CashCounter : Component, IFurnishingDirector
{
    /// <summary>The number of the thing now to be placed ("Obj" + it); 11 once all ten are.</summary>
    public static int objCount = 1;

    /// <summary>Where a thing lands, in the space of the tray it waits in.</summary>
    public static readonly Vector3 Landing = new(-3.2f, -2.5f, 10f);

    private static readonly NumberedNames Objects = new("Obj");

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        objCount = 1;
        Invoke(nameof(ObjectIn), 0.5f);
    }

    protected override void Update() => Engine.Screen.RequestLandscapeLeft();

    /// <summary>Thing "Obj" + <see cref="objCount"/> jumps in; landed, it leaves its tray, wobbles and can be dragged.</summary>
    public void ObjectIn() => FurnitureDrag.BringIn<S5_ObjDrag>(Find(Objects.For(objCount)), Landing, () => Find(Objects.For(objCount)));

    public void EndSceen()
    {
        Log("End");
        var task = Find("task");
        task.Require<ParticleSystem>().Play();
        task.Require<AudioSource>().Play();
        Find<AudioSource>("CHeer").Play();
        Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);
    }

    public void Nextbtn()
    {
        Log("Move to Sceen6");
        Engine.LoadScene("Sceen6");
    }
}
