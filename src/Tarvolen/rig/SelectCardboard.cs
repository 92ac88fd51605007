using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Turns a tap on its object into a call of a configurable operation on another object.</summary>
public class SelectCardboard : Behaviour
{
    public GameObject? gameDetails;
    public string cardboardCallback = "";

    public void Tapped()
    {
        if (IsLive(gameDetails) && cardboardCallback.Length > 0)
        {
            gameDetails.SendMessage(cardboardCallback);
        }
    }
}
