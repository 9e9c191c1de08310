using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Ads;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// The one way an interruption (the bonus pop-up, the tutorial, an interstitial) reaches the
/// screen: it is queued and shown at the next calm moment — no tap, key or wheel, no field being
/// typed in, no game running, no ad showing, no pop-up or sheet open, the screen's own
/// <see cref="isBusy"/> checks all false — once that calm has lasted <see cref="calmSeconds"/>. One interruption at a time, in
/// the order asked; asking again for one that waits keeps its place.
/// </summary>
public sealed class PopupQueue : Component
{
    /// <summary>Objects whose being shown means the player is busy: pop-ups, sheets, the side menu, the loading panel.</summary>
    public List<ScreenObject> popups = new();
    /// <summary>The screen's own signs of a busy player (a running game, a window other than the work space).</summary>
    public List<Func<bool>> isBusy = new();
    /// <summary>How long the calm must last before the next interruption shows.</summary>
    public float calmSeconds = 1.5f;

    private readonly List<(string Name, Action Show)> _waiting = new();
    private float _calmFor;

    /// <summary>The live screen's queue, or null where the screen has none.</summary>
    public static PopupQueue? Find(Component from) => from.FindObjectOfType<PopupQueue>();

    /// <summary>What waits, first in line first (for the screen's tests).</summary>
    public IReadOnlyList<string> Waiting => _waiting.ConvertAll(w => w.Name);

    protected override void Update()
    {
        if (!IsCalm())
        {
            _calmFor = 0f;
            return;
        }
        _calmFor += Time.UnscaledDeltaTime;
        if (_waiting.Count == 0 || _calmFor < calmSeconds) return;
        var (name, show) = _waiting[0];
        _waiting.RemoveAt(0);
        _calmFor = 0f;
        Log.Info("Pop-up shown: " + name);
        show();
    }

    /// <summary>Queues <paramref name="show"/> under <paramref name="name"/>; false when one of that name already waits.</summary>
    public bool Enqueue(string name, Action show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (_waiting.Exists(w => w.Name == name)) return false;
        _waiting.Add((name, show));
        return true;
    }

    /// <summary>Drops a waiting interruption (its reason went away).</summary>
    public void Cancel(string name) => _waiting.RemoveAll(w => w.Name == name);

    /// <summary>True when nothing of the player's is in the way of an interruption.</summary>
    public bool IsCalm()
    {
        // A tap, a key or the wheel this frame: the player is at something; the calm starts after it.
        var input = Engine.Input;
        if (input.PointerDown || input.PointerReleased || input.KeysPressed.Count > 0 || input.Wheel != 0f) return false;
        if (EventSystem.Existing(Engine)?.Focused is InputField) return false;
        if (FullScreenAdView.Showing(Engine) != null) return false;
        foreach (var popup in popups)
            if (popup is { IsDestroyed: false, ActiveInHierarchy: true }) return false;
        foreach (var busy in isBusy)
            if (busy()) return false;
        return true;
    }
}
