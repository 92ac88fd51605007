/*
 * Checks how the input state turns what the host reports into key edges, press counts and
 * clipboard text. Held keys and the list of presses are separate inputs on the host, and each
 * RunFrame turns them into what Input answers for that frame.
 */
namespace Tarvolen.Engine.Tests.Input;

using Input = Tarvolen.Engine.Input;

public sealed class KeyPressTests
{
    [Theory]
    [InlineData(false, true, 0, true, 1)] // held from this frame on: one press
    [InlineData(false, false, 4, false, 4)] // four quick presses, all released before the frame
    [InlineData(false, true, 2, true, 2)]
    [InlineData(true, true, 1, false, 1)] // released and pressed again between two frames
    [InlineData(true, true, 0, false, 0)] // held, not pressed again
    public void Each_press_between_two_frames_counts_and_the_down_edge_keeps_its_meaning(
        bool heldBefore, bool heldNow, int presses, bool down, int count)
    {
        using var host = new HeadlessHost();
        if (heldBefore)
        {
            host.Press(Key.Backspace);
        }

        host.RunFrame();
        if (!heldNow)
        {
            host.Release(Key.Backspace);
        }
        else
        {
            host.Press(Key.Backspace);
        }

        // Presses listed here add to no edge: held anew with 2 listed counts 2, not 3, while held
        // anew with none listed still counts 1.
        host.Input.Presses.AddRange(Enumerable.Repeat(Key.Backspace, presses));
        host.Input.Presses.Add(Key.Delete);
        host.RunFrame();

        Assert.Equal(down, Input.GetKeyDown(Key.Backspace));
        Assert.Equal(count, Input.GetKeyDownCount(Key.Backspace));
        Assert.Equal(1, Input.GetKeyDownCount(Key.Delete));
        // The extra one is Delete, which was listed but never held.
        Assert.Equal(count + 1, Input.KeyPresses.Count);

        // Backspace may still be held here, yet neither holding it nor the earlier list yields a
        // press in a new frame.
        host.RunFrame();
        Assert.Empty(Input.KeyPresses);
    }

    [Fact]
    public void A_copy_goes_to_the_clipboard_sink_when_there_is_one()
    {
        using var host = new HeadlessHost();
        var state = host.Loop.Input;
        state.ClipboardText = "plain";
        var written = new List<string>();
        state.ClipboardSink = written.Add;
        // A source that returns null does not fall back to the stored text.
        state.ClipboardSource = () => null;

        state.ClipboardText = "copied";

        Assert.Equal(["copied"], written);
        Assert.Equal("", state.ClipboardText);
        // With both hooks gone the stored text is read again, and it is still "plain" because the
        // copy went to the sink alone.
        state.ClipboardSink = null;
        state.ClipboardSource = null;
        Assert.Equal("plain", state.ClipboardText);
    }
}
