using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Small stateless helpers; every answer is computed afresh, so a change of headset shows at the next call.</summary>
public static class GlobalFunctions
{
    public const string OculusGoModelName = "Oculus Go";

    /// <summary>The kind of device the game runs on; cheap enough to call every frame.</summary>
    public static PlatformType GetCurrentPlatformType()
    {
        if (string.Equals(XRDevice.Model, OculusGoModelName, StringComparison.Ordinal))
        {
            return PlatformType.OculusGo;
        }

        return Application.Platform switch
        {
            RuntimePlatform.OSXEditor => PlatformType.OSXEditor,
            RuntimePlatform.WindowsEditor => PlatformType.WindowsEditor,
            RuntimePlatform.IPhonePlayer => PlatformType.IPhone,
            RuntimePlatform.Android => PlatformType.AndroidPhone,
            _ => PlatformType.Unknown,
        };
    }

    /// <summary>Whether the build's scene list holds a scene with exactly this path.</summary>
    public static bool IsSceneBuilt(string path)
    {
        for (var i = 0; i < SceneManager.SceneCountInBuildSettings; i++)
        {
            if (string.Equals(SceneManager.GetScenePathByBuildIndex(i), path, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Rounds to a number of decimal places in single precision, ties to the even neighbour.</summary>
    public static float Round(float operand, int decimalPlaceNum)
    {
        var scale = MathF.Pow(10f, decimalPlaceNum);
        var x = operand * scale;
        return MathF.Round(x, MidpointRounding.ToEven) / scale;
    }
}
