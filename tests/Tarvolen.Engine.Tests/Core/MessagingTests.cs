/*
 * Checks how SendMessage finds methods by name on the components of one object. Two receivers with
 * partly overlapping methods stand on either side of a component that has none, and their call
 * lists show who was reached. The returned flag tells whether any component took the message.
 */
namespace Tarvolen.Engine.Tests.Core;

public class MessagingTests
{
    public sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void MoveObject(float seconds) => Calls.Add($"MoveObject({seconds})");

        public void Select(bool isFirst) => Calls.Add($"Select({isFirst})");

        /// <summary>
        /// Private, so the LookAway case shows that visibility does not stop a message.
        /// </summary>
        private void LookAway() => Calls.Add("LookAway");

        /// <summary>
        /// Two overloads share this name; whether an argument is sent decides which one runs.
        /// </summary>
        public void Both() => Calls.Add("Both()");

        public void Both(string text) => Calls.Add($"Both({text})");
    }

    public sealed class OtherReceiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void MoveObject(float seconds) => Calls.Add($"other MoveObject({seconds})");

        public void Tapped() => Calls.Add("Tapped");
    }

    public sealed class Silent : Behaviour
    {
    }

    /// <summary>
    /// A message needs a matching parameter as well as a name: MoveObject with a string finds no
    /// float overload to fit, so the result is false and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("MoveObject", 10f, true, "MoveObject(10)", "other MoveObject(10)")]
    [InlineData("Tapped", null, true, "", "Tapped")]
    [InlineData("LookAway", null, true, "LookAway", "")]
    [InlineData("Both", "x", true, "Both(x)", "")]
    [InlineData("Both", null, true, "Both()", "")]
    [InlineData("NoSuchMethod", null, false, "", "")]
    [InlineData("MoveObject", "wrong type", false, "", "")]
    public void A_named_message_reaches_every_component_that_has_the_method(string name, object? argument, bool delivered, string first, string second)
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("ball");
        var a = obj.AddComponent<Receiver>();
        obj.AddComponent<Silent>();
        var b = obj.AddComponent<OtherReceiver>();

        var result = argument is null ? obj.SendMessage(name) : obj.SendMessage(name, argument);

        Assert.Equal(delivered, result);
        Assert.Equal(first, string.Join(",", a.Calls));
        Assert.Equal(second, string.Join(",", b.Calls));
    }

    [Fact]
    public void A_receivers_exception_reaches_the_sender_unwrapped()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("x");
        obj.AddComponent<Thrower>();

        // Throws accepts the exact type alone, so a reflection wrapper around the exception would
        // fail here.
        Assert.Throws<InvalidOperationException>(() => obj.SendMessage("Fail"));
    }

    public sealed class Thrower : Behaviour
    {
        public void Fail() => throw new InvalidOperationException("fails");
    }
}
