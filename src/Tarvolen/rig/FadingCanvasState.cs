/*
 * Names the direction of a running fade; None is the default value.
 */
namespace Tarvolen;

public enum FadingCanvasState
{
    None = 0,
    FadingIn = 1,
    FadingOut = 2,
}
