using System.Collections;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// The one-line status overlay at the top of the safe area. Any component shows a sticky message (held until the
/// next sticky one) or a fading one (one second, then eleven frames of fade) through <see cref="Display"/>.
/// Created on first use from the "StatusMessage" template in the active scene. Frame thread.
/// </summary>
public class StatusMessage : Component
{
    const string TEMPLATE_NAME = "StatusMessage";
    const float FADE_WAIT_SECONDS = 1f;
    const float FADE_STEP = 0.1f;

    // The overlay and its destroyed flag are meant to be process-wide. A process runs one engine, except the test
    // host, which runs many engines side by side on their own threads (and reuses threads between tests), so the
    // pair lives in the engine, registered where it is made: per process for the app, a fresh pair for every engine
    // a test creates.
    sealed class SharedState
    {
        public StatusMessage? instance;
        public bool isDestroyed;
        // The engine's scene load count when the overlay was destroyed: until a later scene has loaded, nothing is made.
        public int destroyedAtLoad;
    }

    CanvasGroup? mCanvasGroup;
    Text? mMessage;
    bool mInitialized;
    FrameTask? mCoroutine;

    static SharedState sShared => Engine.RequireCurrent().Services.Get<SharedState>();

    static StatusMessage? sStatusMessage
    {
        get => sShared.instance;
        set => sShared.instance = value;
    }

    static bool sIsDestroyed
    {
        get => sShared.isDestroyed;
        set => sShared.isDestroyed = value;
    }

    /// <summary>Registers the status line's per-engine state; called once where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new SharedState());

    /// <summary>
    /// The overlay, made from the template on first use; null without a template, and null from the destruction of the
    /// overlay (with its scene, at the latest) until another scene has loaded, so that a call while scenes are torn
    /// down makes nothing. The next scene that has loaded makes its own.
    /// </summary>
    static StatusMessage? Instance
    {
        get
        {
            if (sIsDestroyed)
            {
                // The flag is never cleared within the scene that lost its overlay; a scene loaded since starts afresh.
                if (Engine.RequireCurrent().SceneLoadCount == sShared.destroyedAtLoad)
                {
                    return null;
                }
                sIsDestroyed = false;
            }
            if (Exists(sStatusMessage))
            {
                return sStatusMessage;
            }
            // A missing template is no error here: scenes without a status line simply show nothing.
            if (Engine.RequireCurrent().Assets.TryLoad<Template>(TEMPLATE_NAME) is not { } template)
            {
                return null;
            }
            var copy = Instantiate(template);
            var overlay = copy.GetComponent<StatusMessage>();
            if (overlay is null)
            {
                Destroy(copy);
                return null;
            }
            sStatusMessage = overlay;
            overlay.Init();
            return overlay;
        }
    }

    /// <summary>Shows a sticky (fadeOut false) or fading (fadeOut true) status line. Frame thread.</summary>
    public static void Display(string message, bool fadeOut)
    {
        var overlay = Instance;
        if (overlay is null)
        {
            return;
        }
        // A fading message never pushes aside what is showing, another fade included.
        if (fadeOut && !string.IsNullOrEmpty(overlay.MessageText))
        {
            return;
        }
        if (overlay.mCoroutine is not null)
        {
            overlay.StopTask(overlay.mCoroutine);
            overlay.mCoroutine = null;
        }
        overlay.SetText(message);
        if (!fadeOut)
        {
            overlay.SetAlpha(string.IsNullOrEmpty(message) ? 0f : 1f);
            return;
        }
        overlay.SetAlpha(1f);
        overlay.mCoroutine = overlay.StartTask(overlay.FadeOut());
    }

    /// <summary>When destroyed (with its scene at the latest), on the frame thread: no overlay is made again until another scene has loaded.</summary>
    protected override void OnDestroy()
    {
        sIsDestroyed = true;
        sShared.destroyedAtLoad = engine.SceneLoadCount;
    }

    string MessageText => mMessage is null ? "" : mMessage.text;

    void SetText(string message)
    {
        if (mMessage is not null)
        {
            mMessage.text = message;
        }
    }

    void SetAlpha(float alpha)
    {
        if (mCanvasGroup is not null)
        {
            mCanvasGroup.alpha = alpha;
        }
    }

    void Init()
    {
        if (mInitialized)
        {
            return;
        }
        mCanvasGroup = GetComponentInChildren<CanvasGroup>();
        SetAlpha(0f);
        mMessage = GetComponentInChildren<Text>();
        SetText("");
        mInitialized = true;

        var panel = FirstChildRect();
        var manager = SceneObject.FindFirstObjectByType<SafeAreaManager>();
        if (panel is not null && manager is not null)
        {
            manager.AddSafeAreaRect(panel, true, false);
        }
    }

    RectTransform? FirstChildRect()
    {
        return transform.childCount > 0 ? transform.GetChild(0).sceneObject.GetComponent<RectTransform>() : null;
    }

    IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(FADE_WAIT_SECONDS);
        var f = 1.0f;
        do
        {
            // Rounding each step keeps single-precision subtraction on tenths, so 0.0 is shown before the loop ends.
            f = MathF.Round(f, 1, MidpointRounding.ToEven);
            SetAlpha(MathF.Round(f, 1, MidpointRounding.ToEven));
            yield return null;
            f -= FADE_STEP;
        }
        while (f >= 0f);
        SetText("");
    }
}
