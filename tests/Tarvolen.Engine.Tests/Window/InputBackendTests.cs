/*
 * Checks that the backend's lookup table covers the Key enum, with None as the one value left out.
 */
using Tarvolen.Tests.Shared;
using Tarvolen.Engine.Raylib;

namespace Tarvolen.Engine.Tests.Window;

[Collection(InProcessWindow.Name)]
public sealed class InputBackendTests
{
    [Fact]
    public void Every_engine_key_is_read_from_the_keyboard()
    {
        var unmapped = Enum.GetValues<Key>().Except(InputBackend.KeyLookup.Values).ToList();

        Assert.Equal([Key.None], unmapped);
    }
}
