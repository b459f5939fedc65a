using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>The endless score: points per second survived plus the token bonus the run controller adds.</summary>
public sealed class Score : Component
{
    public float score;
    public SceneObject? childScore;
    public SceneObject? childName;
    public int multiplier = 15;
    public bool playing;
    public bool endless;

    // The label only changes when the whole number does, so a climb formats nothing most steps.
    private int _shown = -1;

    protected override void Start() =>
        endless = SettingsStore.GetString(Identifiers.gameMode) == Identifiers.endlessMode;

    protected override void FixedUpdate()
    {
        if (!playing || !endless)
        {
            return;
        }

        score += Time.FixedDeltaTime * multiplier;
        ShowScore();
    }

    public void Play() => playing = true;

    public void Quit() => playing = false;

    public void Restart()
    {
        playing = false;
        score = 0f;
        _shown = 0;
        SetText(childScore, "0");
    }

    public void AddScore(int amount) => score += amount;

    public void ChangeName(string name) => SetText(childName, name);

    private void ShowScore()
    {
        var whole = (int)MathF.Round(score, MidpointRounding.ToEven);
        if (whole == _shown)
        {
            return;
        }

        _shown = whole;
        SetText(childScore, ScoreLabels.Of(whole));
    }

    private static void SetText(SceneObject? target, string value)
    {
        var text = target?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
