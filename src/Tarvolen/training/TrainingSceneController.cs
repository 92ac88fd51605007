using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The training scene's one controller: sessions, rounds, phases, the message line and the pre-session menu.</summary>
public partial class TrainingSceneController : Singleton<TrainingSceneController>
{
    /// <summary>The player's own level for Custom training; every new training scene starts from these values.</summary>
    public TarvolenLevel customLevel = new(numberOfBalls: 4, speedOfBalls: 8.0f, timeInSeconds: 10);

    /// <summary>The speeds the Custom speed control chooses among, by index.</summary>
    public int[] defaultTrainingSpeeds = [2, 4, 8, 12, 18];

    // Until the scene's components land these are the members other components call.
    public MyPlayerController? player;

    public MyPlayerController? Player => player;

    public List<GameObject> orbs = [];

    public int gamePhase;

    /// <summary>Runs a named callback.</summary>
    public void MenuCallback(string cbtxt)
    {
    }

    /// <summary>Registers itself without the duplicate test: a new training scene's controller always takes over.</summary>
    protected override void Awake()
    {
        instance = this;
    }

    public void SetCustomLevelBalls(int numBalls) => customLevel.numberOfBalls = numBalls;

    public void SetCustomLevelSpeed(int n)
    {
        if (n < 0 || n >= defaultTrainingSpeeds.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, $"The Custom speed index lies in 0 to {defaultTrainingSpeeds.Length - 1}.");
        }

        customLevel.speedOfBalls = defaultTrainingSpeeds[n];
    }

    public void SetCustomLevelTime(int time) => customLevel.timeInSeconds = time;
}
