/*
 * Turns the state of a DesktopActivity into pictures and passes keys and clicks back to it as
 * calls. On each update and each draw the activity's flags pick at most one view; with no activity
 * set, both do nothing. The typed name, the refusal and the notice's end time live in the
 * activity, while this class keeps only a cached welcome line. Updating and drawing take their
 * rectangles from the same layout methods, so a button moved there moves both its picture and its
 * clickable area.
 */
using System.Numerics;
using KZ.Engine.Rendering;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// What the desktop publisher stand-in shows over the game: its splash logo, the login panel (typed name,
/// Enter or the button signs in, Escape or the other button cancels) and the "signed in as" notice with its
/// switch-account button. Drawn above everything; reads the keyboard and pointer only while something shows.
/// </summary>
internal sealed class DesktopSdkOverlay : Drawable
{
    public const string LogoText = "DESKTOP SDK";
    public const string PanelTitle = "Sign in";
    public const string NamePrompt = "Account name";
    public const string SignInButton = "Sign in";
    public const string CancelButton = "Cancel";
    public const string Hint = "Enter to sign in, Esc to cancel";
    /// <summary>
    /// Replaces the usual hint while the activity reports the typed name as refused. The range is
    /// plain text here, so a change of the accepted length needs this text changed too.
    /// </summary>
    public const string RefusedHint = "Type a name of 1 to 24 characters.";
    public const string SwitchButton = "Switch account";
    public const string WelcomePrefix = "Signed in as ";

    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = new(0.13f, 0.15f, 0.2f);
    private static readonly Color BoxColor = new(0.05f, 0.06f, 0.08f);
    private static readonly Color AccentColor = new(0.85f, 0.62f, 0.18f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color DimTextColor = new(0.6f, 0.63f, 0.7f);
    private static readonly Color LogoBackdrop = new(0.97f, 0.97f, 0.97f);
    private static readonly Color LogoInk = new(0.1f, 0.12f, 0.18f);

    /// <summary>
    /// The name instance that the cached welcome line was built from; the two fields change
    /// together in DrawWelcome.
    /// </summary>
    private string welcomeFor = "";
    private string welcomeText = "";

    /// <summary>
    /// Close to the highest order there is, with 16 values left above it.
    /// </summary>
    public DesktopSdkOverlay() => DrawOrder = int.MaxValue - 16;

    public DesktopActivity? Activity { get; set; }

    /// <summary>Where the panel and its parts sit on a screen of the given size.</summary>
    internal static PanelLayout LayoutPanel(float width, float height)
    {
        // On a 1280 by 720 screen the panel starts at (380, 235), the name box at (410, 335), the
        // sign-in button at (720, 419) and the cancel button at (570, 419), 20 pixels left of it.
        const float panelWidth = 520f;
        const float panelHeight = 250f;
        float x = (width - panelWidth) / 2f;
        float y = (height - panelHeight) / 2f;
        var panel = new Rect(x, y, panelWidth, panelHeight);
        var box = new Rect(x + 30f, y + 100f, panelWidth - 60f, 44f);
        var signIn = new Rect(x + panelWidth - 30f - 150f, y + panelHeight - 66f, 150f, 40f);
        var cancel = new Rect(signIn.X - 20f - 130f, signIn.Y, 130f, 40f);
        return new PanelLayout(panel, box, signIn, cancel);
    }

    /// <summary>The notice at the top centre and its button.</summary>
    internal static (Rect Notice, Rect Switch) LayoutWelcome(float width)
    {
        // At width 1280 the notice spans x 370 to 910 and its button 700 to 900; 8 pixels above
        // and below centre the 36-pixel button in the 52-pixel bar.
        var notice = new Rect((width - 540f) / 2f, 16f, 540f, 52f);
        var button = new Rect(notice.XMax - 210f, notice.Y + 8f, 200f, 36f);
        return (notice, button);
    }

    protected override void OnUpdate()
    {
        DesktopActivity? activity = Activity;
        if (activity is null)
        {
            return;
        }

        // The open panel takes precedence over the notice, in the same order as in Draw, so input
        // goes to the view that is painted.
        if (activity.IsLoginPanelOpen)
        {
            UpdatePanel(activity);
        }
        else if (activity.IsWelcomeShown)
        {
            UpdateWelcome(activity);
        }
    }

    public override void Draw(IDrawContext context)
    {
        DesktopActivity? activity = Activity;
        if (activity is null)
        {
            return;
        }

        float width = context.ScreenWidth;
        float height = context.ScreenHeight;
        // The logo's backdrop fills the whole screen, so nothing else is drawn with it.
        if (activity.IsLogoShown)
        {
            DrawLogo(context, width, height);
            return;
        }

        if (activity.IsLoginPanelOpen)
        {
            DrawPanel(context, activity, width, height);
        }
        else if (activity.IsWelcomeShown)
        {
            DrawWelcome(context, activity, width);
        }
    }

    private static void UpdatePanel(DesktopActivity activity)
    {
        // Escape is checked first: text typed or Enter pressed in the same frame is dropped with
        // the cancelled login.
        if (Input.EscapePressed)
        {
            activity.CancelLogin();
            return;
        }

        // Typed text goes in before backspace and Enter are handled, so letters arriving in the
        // same frame as Enter are offered before the name is confirmed.
        activity.AppendTyped(Input.TypedText);
        if (Input.BackspacePressed)
        {
            activity.Backspace();
        }

        // Hit testing uses the Screen size while drawing uses the context's; the two must agree
        // for clicks to land on the painted buttons.
        PanelLayout layout = LayoutPanel(Screen.Width, Screen.Height);
        if (Input.EnterPressed || (Input.PointerPressed && layout.SignIn.Contains(Input.PointerPosition)))
        {
            activity.ConfirmTyped();
        }
        else if (Input.PointerPressed && layout.Cancel.Contains(Input.PointerPosition))
        {
            activity.CancelLogin();
        }
    }

    private static void UpdateWelcome(DesktopActivity activity)
    {
        // The time-out is tested here and before the click, so a click in the frame the notice
        // expires no longer switches the account.
        if (Time.TimeAsDouble >= activity.WelcomeUntil)
        {
            activity.HideWelcome();
            return;
        }

        if (Input.PointerPressed && LayoutWelcome(Screen.Width).Switch.Contains(Input.PointerPosition))
        {
            activity.SwitchAccount();
        }
    }

    private static void DrawLogo(IDrawContext context, float width, float height)
    {
        context.FillRect(new Rect(0, 0, width, height), LogoBackdrop);
        const float mark = 96f;
        // The mark's lower edge lies 10 pixels above mid-screen: at height 720 it covers y 254 to
        // 350, with the text centred on 380.
        context.FillRect(new Rect((width - mark) / 2f, (height / 2f) - mark - 10f, mark, mark), AccentColor);
        DrawCentred(context, LogoText, width / 2f, (height / 2f) + 20f, 40f, LogoInk);
    }

    private static void DrawPanel(IDrawContext context, DesktopActivity activity, float width, float height)
    {
        PanelLayout layout = LayoutPanel(width, height);
        context.FillRect(new Rect(0, 0, width, height), Shade);
        context.FillRect(layout.Panel, PanelColor);
        context.FillRect(new Rect(layout.Panel.X, layout.Panel.Y, layout.Panel.Width, 4f), AccentColor);
        context.DrawText(PanelTitle, new Vector2(layout.Panel.X + 30f, layout.Panel.Y + 24f), 30f, TextColor);
        context.DrawText(NamePrompt, new Vector2(layout.Box.X, layout.Box.Y - 26f), 18f, DimTextColor);

        context.FillRect(layout.Box, BoxColor);
        string name = activity.TypedName;
        var textAt = new Vector2(layout.Box.X + 12f, layout.Box.Y + 10f);
        context.DrawText(name, textAt, 24f, TextColor);
        // Half-second blink: the doubled time is cut to a whole number and even ones show the
        // caret, so 1.3 s gives 2 and shows it, 1.6 s gives 3 and hides it.
        if ((long)(Time.TimeAsDouble * 2.0) % 2 == 0)
        {
            float caretX = textAt.X + (name.Length > 0 ? context.MeasureText(name, 24f).X : 0f) + 2f;
            context.FillRect(new Rect(caretX, layout.Box.Y + 8f, 2f, 28f), AccentColor);
        }

        string hint = activity.TypedNameRefused ? RefusedHint : Hint;
        context.DrawText(hint, new Vector2(layout.Box.X, layout.Box.YMax + 10f), 16f, activity.TypedNameRefused ? AccentColor : DimTextColor);
        DrawButton(context, layout.Cancel, CancelButton, BoxColor);
        DrawButton(context, layout.SignIn, SignInButton, AccentColor);
    }

    private void DrawWelcome(IDrawContext context, DesktopActivity activity, float width)
    {
        string name = activity.AccountName ?? "";
        // Comparing references avoids joining the text on every draw; an equal name in a new
        // instance merely rebuilds it once.
        if (!ReferenceEquals(name, welcomeFor))
        {
            welcomeFor = name;
            welcomeText = WelcomePrefix + name;
        }

        (Rect notice, Rect button) = LayoutWelcome(width);
        context.FillRect(notice, PanelColor);
        context.FillRect(new Rect(notice.X, notice.Y, 4f, notice.Height), AccentColor);
        context.DrawText(welcomeText, new Vector2(notice.X + 18f, notice.Y + 15f), 20f, TextColor);
        DrawButton(context, button, SwitchButton, BoxColor);
    }

    private static void DrawButton(IDrawContext context, Rect rect, string label, Color fill)
    {
        context.FillRect(rect, fill);
        DrawCentred(context, label, rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f), 20f, TextColor);
    }

    private static void DrawCentred(IDrawContext context, string text, float centreX, float centreY, float size, Color color)
    {
        // The given point is the text's middle, so half the measured size is taken off to get the
        // corner DrawText starts from.
        Vector2 measured = context.MeasureText(text, size);
        context.DrawText(text, new Vector2(centreX - (measured.X / 2f), centreY - (measured.Y / 2f)), size, color);
    }

    /// <summary>The panel, the name box and the two buttons, in screen pixels.</summary>
    internal readonly record struct PanelLayout(Rect Panel, Rect Box, Rect SignIn, Rect Cancel);
}
