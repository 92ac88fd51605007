/*
 * Passes a player's name and picture on to the UI elements through two independent methods,
 * callable in either order; a value that arrives while its element is unset is dropped, not kept
 * for later.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The player header of the training panel: name and picture.</summary>
public class TrainingPanel : Behaviour
{
    public Text? playerNameText;
    public RawImage? playerAvatarImage;
    public GameObject? socialMediaLoginButtons;
    public GameObject? socialMediaArea;
    public Button? logoutButton;
    public Button? shareButton;

    public void OnLoadUserName(string userName)
    {
        if (playerNameText is not null)
        {
            playerNameText.Value = userName;
        }
    }

    public void OnLoadUserPicture(UiTexture userPicture)
    {
        if (playerAvatarImage is not null)
        {
            playerAvatarImage.Texture = userPicture;
        }
    }
}
