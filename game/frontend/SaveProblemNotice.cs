using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend;

/// <summary>
/// Tells the player, once a launch, that progress cannot be saved and why, as soon as a save of the settings
/// fails; the log alone is invisible to a player. The banner goes away by itself after a few seconds.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const float ShownSeconds = 6f;

    public SceneObject? banner;
    public Text? message;

    private bool _told;
    private float _hideAt = float.PositiveInfinity;

    /// <summary>True once the notice has been shown in this launch.</summary>
    public bool Told => _told;

    protected override void Awake()
    {
        Host.DontDestroyOnLoad(SceneObject);
        banner?.SetActive(false);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTimeSinceStart;
        if (!_told && SettingsStore.SaveProblem is string reason)
        {
            _told = true;
            if (message is not null)
            {
                message.Value = "Progress can't be saved: " + reason + ".";
            }

            banner?.SetActive(true);
            _hideAt = now + ShownSeconds;
        }
        else if (now >= _hideAt)
        {
            _hideAt = float.PositiveInfinity;
            banner?.SetActive(false);
        }
    }
}
