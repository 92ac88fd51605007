/*
 * Keeps two states per item, a timed gaze flag and a lasting choice, and repaints the mesh and
 * label from them in Update. LookAt and Select pass themselves down through lowerValObj with
 * isFirst false, while LookAway passes up through higherValObj. Select clears no earlier choice,
 * so a caller runs UnselectByGroup over the group first.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A 3D menu item picked by gaze: lit while looked at (a gaze source repeats <see cref="LookAt"/>), chosen by
/// <see cref="Select"/>. Items linked into a stack of values light and choose every item below the one looked at,
/// and only the item chosen first reports "MenuCallback".
/// </summary>
public class MenuSelect : Behaviour
{
    /// <summary>
    /// Seconds an item stays lit after the last LookAt; at 60 frames a second that is about 15
    /// frames, so a brief gap in the gaze does not make it flicker.
    /// </summary>
    public const float LookAwayTime = 0.25f;
    public const string MenuTextName = "MenuText";
    public const string AnyGroup = "any";

    public TextMesh? myText;
    public MeshRenderer? myMesh;
    public bool lookingAt;
    public float lookAway;
    public bool isSelected;
    public string? groupName;
    public GameObject? callbackObj;
    public string callbackText = "";
    public Material? unselectedMaterial;
    public Material? selectedMaterial;
    public Material? chosenMaterial;
    public GameObject? higherValObj;
    public GameObject? lowerValObj;

    protected override void Start()
    {
        lookingAt = false;
        lookAway = 0;
        isSelected = false;
        myMesh = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (!IsLive(myMesh))
        {
            return;
        }

        lookAway -= Time.DeltaTime;
        if (lookAway <= 0)
        {
            lookingAt = false;
        }

        // A choice outranks the gaze, so a chosen item keeps its chosen material even while looked
        // at.
        if (isSelected)
        {
            SetMaterial(chosenMaterial);
        }
        else if (lookingAt)
        {
            SetLabelColor(Color.Black);
            SetMaterial(selectedMaterial);
        }
        else
        {
            SetLabelColor(Color.White);
            SetMaterial(unselectedMaterial);
        }
    }

    private void SetMaterial(Material? material)
    {
        // An unassigned material leaves the mesh as it was.
        if (material is not null)
        {
            myMesh!.SharedMaterial = material;
        }
    }

    private void SetLabelColor(Color color)
    {
        if (IsLive(myText))
        {
            myText.Color = color;
        }
    }

    public void LookAt(bool isFirst)
    {
        lookingAt = true;
        lookAway = LookAwayTime;
        if (IsLive(lowerValObj))
        {
            lowerValObj.SendMessage(nameof(LookAt), false);
        }

        // With five items and the gaze on the third, 3, 2 and 1 light while 4 and 5 are cleared.
        // Without the isFirst check, item 2 would clear item 3 again.
        if (IsLive(higherValObj) && isFirst)
        {
            higherValObj.SendMessage(nameof(LookAway));
        }
    }

    public void LookAway()
    {
        lookingAt = false;
        lookAway = 0;
        if (IsLive(higherValObj))
        {
            higherValObj.SendMessage(nameof(LookAway));
        }
    }

    public void Select(bool isFirst)
    {
        isSelected = true;
        if (IsLive(callbackObj) && callbackText.Length > 0 && isFirst)
        {
            callbackObj.SendMessage("MenuCallback", callbackText);
        }

        if (IsLive(lowerValObj))
        {
            lowerValObj.SendMessage(nameof(Select), false);
        }
    }

    public void UnselectByGroup(string grp)
    {
        // An item without a group is cleared whatever group is named.
        if (groupName is null || groupName == grp || grp == AnyGroup)
        {
            isSelected = false;
        }
    }

    public void SetText(string newText)
    {
        // The child is searched for only while no live label is held; if none is found, the text
        // is dropped.
        if (!IsLive(myText))
        {
            myText = Transform.Find(MenuTextName)?.GameObject.GetComponent<TextMesh>();
        }

        if (IsLive(myText))
        {
            myText.Text = newText;
        }
    }

    public void SetCallbackText(string cbtxt) => callbackText = cbtxt;

    public void SetGroupName(string newGroupName) => groupName = newGroupName;

    public void SetHigherObj(GameObject ho) => higherValObj = ho;

    public void SetLowerObj(GameObject lo) => lowerValObj = lo;

    public void SetCallbackObj(GameObject co) => callbackObj = co;
}
