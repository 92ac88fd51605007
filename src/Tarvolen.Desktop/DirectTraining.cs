using Tarvolen.Engine;

namespace Tarvolen.Desktop;

/// <summary>
/// Opening the training scene straight from the program, signed in from the environment, for as long as the build
/// has no start menu with its login panel.
/// </summary>
public static class DirectTraining
{
    /// <summary>How long the program waits, at most, for uploads already started when it quits.</summary>
    public static readonly TimeSpan UploadGrace = TimeSpan.FromSeconds(2);

    public const string StartMenuName = "StartMenu";

    /// <summary>
    /// The build, and, while it has no start menu, a stand-in for it that ends the program: leaving the training
    /// scene from its menu then closes the window instead of fading into nothing.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Scenes(IReadOnlyList<SceneDefinition> build)
    {
        if (build.Any(s => s.Name == StartMenuName))
        {
            return build;
        }

        return [.. build, new SceneDefinition(StartMenuName, "Assets/Scenes/" + StartMenuName + ".scene", () =>
        {
            Log.Info("The build has no start menu yet; leaving the training scene ends the program");
            Application.Quit();
        })];
    }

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
        await DirectSignIn.SignInAsync(email.Trim(), password);
        GlobalVariables.TrainingMode = mode;
        GlobalVariables.scenePropIndex = map;
    }
}
