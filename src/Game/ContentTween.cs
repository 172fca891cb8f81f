using KZ.Engine;
using KZ.Engine.Content;
using QRFramework;
using QuorinHot;

namespace ZEZozAve;

/// <summary>
/// Plays a tween animation that comes as content: a document puts this component on a panel's root and names the
/// animation's saved form (a text asset of the same bundle); on its first frame the component adds the shell's
/// tween animation to the object, fills it from the text and plays it. A damaged text is logged and shows nothing
/// moving, so a bad animation never keeps a panel from working. The game logic may add one itself; the script host
/// then makes it without running its constructor and calls its "Start" by name, so it keeps no initialised state.
/// </summary>
public sealed class ContentTween : Behaviour
{
    /// <summary>The animation's saved form.</summary>
    public TextAsset? Animation;

    /// <summary>Whether <see cref="Play"/> starts the animation; otherwise it starts by itself on the first frame.</summary>
    public bool Manual;

    private RequestHandler? endHandler;
    private KZAnimation? playing;

    /// <summary>Whether the animation has been played to its end (or could not be played at all).</summary>
    public bool Ended { get; private set; }

    /// <summary>The animation name the saved form gave; empty before it was read.</summary>
    public string AnimationName => playing?.AnimationName ?? "";

    /// <summary>Plays the animation from its first frame.</summary>
    public void Play()
    {
        Ended = false;
        if (Animation is null)
        {
            Ended = true;
            return;
        }

        KZJSONAnimation data;
        try
        {
            data = KZAnimJson.Read(Animation.Text);
        }
        catch (FormatException e)
        {
            Logger.LogError("ContentTween: the animation " + Animation.Name + " on " + SceneObject.Name + " cannot be read: " + e.Message);
            Ended = true;
            return;
        }

        playing ??= SceneObject.AddComponent<KZAnimation>();
        try
        {
            playing.SetData(data);
        }
        catch (FormatException e)
        {
            Logger.LogError("ContentTween: the animation " + Animation.Name + " on " + SceneObject.Name + " cannot be shown: " + e.Message);
            Ended = true;
            return;
        }

        playing.InitItem();
        playing.UpdateMaxFrameNum();
        playing.ClearEndHandler();
        playing.AddEndHandler(endHandler ??= _ => Ended = true);
        playing.Play();
    }

    protected override void OnStart() => Start();

    private void Start()
    {
        if (!Manual)
        {
            Play();
        }
    }
}
