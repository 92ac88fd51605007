namespace Tarvolen.Engine;

/// <summary>The input a loop owns, reached from the loop without the loop knowing of devices.</summary>
public static class LoopInput
{
    extension(GameLoop loop)
    {
        /// <summary>The device state of the current frame; its <see cref="InputState.Next"/> is what the host or a test fills for the next one.</summary>
        public InputState Input => loop.GetSystem<InputState>();
    }
}
