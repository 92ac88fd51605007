/*
 * Pins the defaults and setters of a controller's custom level, the starting values of a progress
 * record and the values shared across scenes. Each test gets a fresh host and controller from the
 * constructor, so a setter called in one test cannot reach the next through the controller.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

public class TrainingSettingsTests : ServiceTest
{
    private readonly HeadlessHost host = new();
    private readonly TrainingSceneController controller;

    public TrainingSettingsTests()
    {
        controller = new GameObject("controller").AddComponent<TrainingSceneController>();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_new_controllers_custom_level_is_four_balls_at_speed_eight_for_ten_seconds()
    {
        Assert.Equal(4, controller.customLevel.numberOfBalls);
        Assert.Equal(8.0f, controller.customLevel.speedOfBalls);
        Assert.Equal(10, controller.customLevel.timeInSeconds);
        Assert.Equal(2, controller.customLevel.numberOfBalls / 2);
    }

    /// <summary>
    /// The argument is a position in a table of five speeds, not a speed: index 2 gives 8, which is
    /// also the default.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0f)]
    [InlineData(1, 4.0f)]
    [InlineData(2, 8.0f)]
    [InlineData(3, 12.0f)]
    [InlineData(4, 18.0f)]
    public void The_speed_setter_takes_an_index_into_the_speed_table(int index, float speed)
    {
        controller.SetCustomLevelSpeed(index);

        Assert.Equal(speed, controller.customLevel.speedOfBalls);
    }

    /// <summary>
    /// The nearest indexes outside the table on either side. The speed must still be the default
    /// after the throw, so the index has to be checked before anything is written.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_speed_index_outside_the_table_is_refused_and_changes_nothing(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetCustomLevelSpeed(index));
        Assert.Equal(8.0f, controller.customLevel.speedOfBalls);
    }

    [Fact]
    public void The_ball_and_time_setters_change_only_their_own_field()
    {
        controller.SetCustomLevelBalls(10);
        controller.SetCustomLevelTime(15);

        Assert.Equal(10, controller.customLevel.numberOfBalls);
        Assert.Equal(15, controller.customLevel.timeInSeconds);
        Assert.Equal(8.0f, controller.customLevel.speedOfBalls);
    }

    /// <summary>
    /// The level belongs to the controller instance. If it were shared, the 9 set here would show
    /// up in the next controller.
    /// </summary>
    [Fact]
    public void Each_training_scene_starts_again_from_the_defaults()
    {
        controller.SetCustomLevelBalls(9);
        var next = new GameObject("next scene's controller").AddComponent<TrainingSceneController>();

        Assert.Equal(4, next.customLevel.numberOfBalls);
    }

    /// <summary>
    /// The values are level indexes, so 0 means the first level is open, not that none is.
    /// </summary>
    [Fact]
    public void A_new_progress_record_opens_only_the_first_level_of_each_table()
    {
        var record = new PlayerData();

        Assert.Equal(0, record.HighestCoreTrainingLevelUnlocked);
        Assert.Equal(0, record.HighestAssessmentLevelUnlocked);
    }

    /// <summary>
    /// These are static, so the test holds only while nothing earlier in the process has left them
    /// set. The modes are numbered from 1, which keeps the default 0 distinguishable from a real
    /// mode.
    /// </summary>
    [Fact]
    public void Values_shared_across_scenes_start_unset()
    {
        Assert.False(GlobalVariables.UseCardboard);
        Assert.False(GlobalVariables.IsPicoVR);
        Assert.Equal(0, (int)GlobalVariables.TrainingMode);
        Assert.False(Enum.IsDefined(GlobalVariables.TrainingMode));
        Assert.Equal(0, GlobalVariables.scenePropIndex);
        Assert.Equal(20, GlobalConstans.AssessmentTrainingSessionNumber);
        Assert.Equal("Aimable", GlobalConstans.AimableLayerName);
        Assert.Equal([1, 2, 3, 4], Enum.GetValues<TrainingMode>().Select(m => (int)m));
    }
}
