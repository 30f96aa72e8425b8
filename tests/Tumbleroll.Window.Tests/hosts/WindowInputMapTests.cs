using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

public sealed class WindowInputMapTests
{
    [Fact]
    public void Every_engine_key_and_pad_button_is_read_from_the_window_once()
    {
        // A key added to the engine but not to the window's table would never be pressed.
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), WindowHost.ReadKeys.Order());
        Assert.Equal(Enum.GetValues<PadButton>().Where(b => b != PadButton.None).Order(), WindowHost.ReadPadButtons.Order());
    }
}
