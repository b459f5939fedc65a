using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>Repeats another label's text whenever it is shown; the match-over dialog repeats the winner line under its dim.</summary>
public sealed class TextMirror : Component
{
    public Text? source;

    protected override void OnEnable() => Copy();

    protected override void Update() => Copy();

    private void Copy()
    {
        var own = GetComponent<Text>();
        if (own is not null && source is not null && !ReferenceEquals(own.Value, source.Value))
        {
            own.Value = source.Value;
        }
    }
}
