/*
 * Looks up the animation among the direct children and the nearest canvas on this object or its
 * ancestors, once at creation. Each update then polls the pointer and, on a press, uses that
 * canvas to turn the screen point into local coordinates. Without the child, presses still drive
 * the timer and flag.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;

/// <summary>
/// On a full-screen UI layer: every press of the primary pointer moves the click animation "commonSE_main_click1"
/// to the pressed point and restarts it from its beginning.
/// </summary>
public sealed class FullScreenClickEffect : Behaviour
{
    public const string ClickChildName = "commonSE_main_click1";

    public bool ispress;
    public float timer;
    public SceneObject? effectAni;
    public Canvas? canvas;

    protected override void OnCreate()
    {
        effectAni = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).Name == ClickChildName)
            {
                effectAni = Transform.GetChild(i).SceneObject;
                break;
            }
        }

        for (Transform? t = Transform; t is not null && canvas is null; t = t.Parent)
        {
            canvas = t.SceneObject.GetComponent<Canvas>();
        }
    }

    protected override void OnUpdate()
    {
        if (ispress)
        {
            // Runs before the press check, so the frame of a press ends with the timer at 0.
            timer += Time.DeltaTime;
        }

        if (Input.PointerPressed)
        {
            timer = 0f;
            ispress = true;
            Vector2 local = Vector2.Zero;
            if (canvas is null || !canvas.ScreenToLocal(Transform, Input.PointerPosition, out local))
            {
                // Without a canvas or a successful conversion, the animation plays at the local
                // origin.
                local = Vector2.Zero;
            }

            if (effectAni is not null)
            {
                Transform click = effectAni.Transform;
                click.LocalPosition = new Vector3(local.X, local.Y, click.LocalPosition.Z);
                // An earlier press leaves the object active, so it is switched off first to make
                // activation restart it.
                effectAni.SetActive(false);
                effectAni.SetActive(true);
            }
        }

        if (Input.PointerReleased)
        {
            ispress = false;
        }
    }
}
