using Orbitrek.Engine;

namespace Orbitrek.App;

/// <summary>Presses one button by its object name at a given frame, so a capture can show what a tap opens.</summary>
internal sealed class ScriptedPress : Component
{
    public string button = "";
    public int frame;

    public static void Attach(GameHost host, string button, int frame)
    {
        var holder = host.CreateObject("ScriptedPress");
        host.DontDestroyOnLoad(holder);
        var press = holder.AddComponent<ScriptedPress>();
        press.button = button;
        press.frame = frame;
    }

    protected override void Update()
    {
        if (Time.FrameCount != frame)
        {
            return;
        }

        var target = Host.Find(button)?.GetComponent<Button>();
        if (target is null || !target.Interactable)
        {
            Log.Error("No button named '" + button + "' to press at frame " + frame);
            return;
        }
        target.OnClick.Invoke();
    }
}
