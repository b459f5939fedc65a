/*
 * Pins down when an observable bool calls its listeners: setting Value to true is heard even when
 * it was true already, while false and SetWithoutNotifying stay silent.
 */
using Orbitrek.Game.Frontend;

namespace Orbitrek.Frontend.Tests;

public class ObservableValueTests
{
    [Fact]
    public void Only_true_notifies_and_it_notifies_every_time()
    {
        var holder = new ObservableValue<bool>();
        var heard = new List<bool>();
        holder.AddListener(heard.Add);

        holder.Value = true;
        holder.Value = true;
        holder.Value = false;
        holder.SetWithoutNotifying(true);

        Assert.Equal(new[] { true, true }, heard);
        // The silent write above still stored true; only the listeners were skipped.
        Assert.True(holder);
    }

    [Fact]
    public void Removed_listener_hears_nothing()
    {
        var holder = new ObservableValue<bool>();
        var count = 0;
        void Listener(bool _) => count++;
        holder.AddListener(Listener);
        holder.RemoveListener(Listener);
        holder.Value = true;
        Assert.Equal(0, count);
    }
}
