/*
 * Queues notifications and shows them one at a time: Show enqueues, and Next fills the card when
 * nothing is showing or when Update has counted the current one down to zero.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Notifications;

/// <summary>The in-game notification: a card at the top of the screen for a few seconds, one after another.</summary>
public sealed class NotificationToast : Component
{
    public const float ShowSeconds = 4f;

    public SceneObject? toast;
    public Text? title;
    public Text? text;

    private readonly Queue<(string Title, string Text)> _waiting = new();
    private float _left;

    public int Waiting => _waiting.Count;

    /// <summary>The toast on screen, or null.</summary>
    public string? Showing { get; private set; }

    public void Show(string heading, string message)
    {
        _waiting.Enqueue((heading, message));
        if (Showing is null)
        {
            Next();
        }
    }

    protected override void Update()
    {
        if (Showing is null)
        {
            return;
        }

        // Unscaled time keeps the countdown at its normal pace when the game's time scale is
        // changed or set to zero.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Next();
        }
    }

    private void Next()
    {
        // An empty queue clears Showing, which lets a later Show display its message at once
        // instead of leaving it queued.
        if (!_waiting.TryDequeue(out var next))
        {
            Showing = null;
            toast?.SetActive(false);
            return;
        }
        Showing = next.Title;
        _left = ShowSeconds;
        if (title is not null)
        {
            title.Value = next.Title;
        }

        if (text is not null)
        {
            text.Value = next.Text;
        }

        toast?.SetActive(true);
    }
}
