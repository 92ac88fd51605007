using Tarvolen.Engine;

namespace Tarvolen.Desktop;

/// <summary>
/// Opening the training scene straight from the program, signed in from the environment, for scripted runs; leaving
/// it goes to the start menu like any session.
/// </summary>
public static class DirectTraining
{
    /// <summary>Signs in with the e-mail and password of the environment and chooses the mode and the map.</summary>
    public static async Task SignInAsync(TrainingMode mode, int map)
    {
        var email = Environment.GetEnvironmentVariable(TrainingSettings.EmailVariable);
        var password = Environment.GetEnvironmentVariable(TrainingSettings.PasswordVariable);
        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrEmpty(password))
        {
            throw new SignInException(
                $"Training:Mode opens the training scene signed in with the e-mail address in {TrainingSettings.EmailVariable} and the password in "
                + $"{TrainingSettings.PasswordVariable}; set both environment variables (the password is never read from a file).");
        }

        Log.Info($"Opening {TrainingScene2D.Name} in {mode} mode on map {map}; signing in as {email.Trim()}");
        var game = GameContext.Current;
        await DirectSignIn.SignInAsync(game, email.Trim(), password);
        game.TrainingMode = mode;
        game.ScenePropIndex = map;
    }
}
