/*
 * Builds a second, 3D way to set the Custom panel's values, for use in the viewer. Build looks up
 * the panel's three sliders by name, then makes one column of items per slider, each column turned
 * to its own heading around the head. Every item carries its slider's name as its group and a
 * callback text made from slider and value, and is linked to its neighbours above and below. The
 * Custom panel must therefore be built, with its sliders named, before Build is called.
 */
using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Builds the viewer's Custom settings as three stacks of 3D value items to the right of the Custom panel: balls,
/// speed and time, the smallest value at the bottom. Looking at an item lights it and those below; pressing chooses it.
/// </summary>
public static class CustomStacks
{
    /// <summary>How far from the head the stacks stand: in front of the menus.</summary>
    public const float Distance = StereoScenes.MenuRadius - 0.3f;

    /// <summary>The headings of the three stacks, in degrees to the right of straight ahead.</summary>
    public static readonly float[] Headings = [33f, 40f, 47f];

    /// <summary>
    /// World units: width, height, depth. The height of 0.055 against an ItemStep of 0.075 leaves a
    /// gap of 0.02 between items.
    /// </summary>
    public static readonly Vector3 ItemSize = new(0.16f, 0.055f, 0.02f);

    public const float ItemStep = 0.075f;

    public const float LabelSize = 0.045f;

    public static CustomValueStacks Build(TrainingSceneController controller, Vector3 head, Quaternion facing)
    {
        // Throws when the controller has no Custom panel. The slider lookup includes inactive
        // objects, as the panel may be hidden, and First throws when a name is missing.
        var panel = controller.customTrainingPanel ?? throw new InvalidOperationException("The training scene has no Custom panel.");
        Slider SliderNamed(string name) => panel.GetComponentsInChildren<Slider>(includeInactive: true).First(s => s.GameObject.Name == name);
        var balls = SliderNamed("Balls Slider");
        var speed = SliderNamed("Speed Slider");
        var time = SliderNamed("Time Slider");

        var root = new GameObject("Custom Value Stacks");
        var answer = root.AddComponent<CustomValueStacks>();
        // The items hang on a child, so switching the child off hides them while the component on
        // the root stays active.
        var stacks = new GameObject("Stacks");
        stacks.Transform.SetParent(root.Transform, worldPositionStays: false);
        answer.customPanel = panel;
        answer.stacks = stacks;
        // The same order as the columns below and as Headings, which is read by column index.
        answer.sliders = [balls, speed, time];

        // One set of three materials serves all items, so changing a material's colour here or
        // later changes every item that wears it.
        var unselected = new Material(Look.Raised);
        var looked = new Material(Look.AccentHover);
        var chosen = new Material(Look.Accent);
        // The speed column's values are indices into the speed table, as on the speed slider; only
        // the label shows the speed itself. Balls run from 2 to 10 (nine items), time from 5 to 30
        // in steps of 5 (six items).
        var items = new List<MenuSelect>();
        (Slider Slider, string Title, int[] Values, Func<int, string> Label)[] columns =
        [
            (balls, "Balls", Range(LevelPanels.MinCustomBalls, LevelPanels.MaxCustomBalls, 1), v => v.ToString(CultureInfo.InvariantCulture)),
            (speed, "Speed", Range(0, controller.defaultTrainingSpeeds.Length - 1, 1), v => controller.defaultTrainingSpeeds[v].ToString(CultureInfo.InvariantCulture)),
            (time, "Time", Range(LevelPanels.MinCustomSeconds, LevelPanels.MaxCustomSeconds, 5), v => v.ToString(CultureInfo.InvariantCulture) + " s"),
        ];
        for (var c = 0; c < columns.Length; c++)
        {
            var (slider, title, values, label) = columns[c];
            var turn = facing * Rotations.Euler(0, Headings[c], 0);
            var centre = head + Vector3.Transform(Vector3.UnitZ, turn) * Distance;
            // Half the stack's height below the centre, so each column is centred on the head's
            // height however many values it has. Six time items give 0.075 * 5 / 2 = 0.1875 down;
            // the heading then stands 0.47 above the bottom item, 0.095 over the top one.
            var bottom = centre - Vector3.Transform(Vector3.UnitY, facing) * (ItemStep * (values.Length - 1) / 2);
            Label(stacks.Transform, title + " Heading", title, bottom + Vector3.Transform(Vector3.UnitY, facing) * (ItemStep * values.Length + 0.02f), turn, Look.TextMuted);
            MenuSelect? below = null;
            foreach (var value in values)
            {
                // The position comes from the value's first index in the array, so the values must
                // differ; Range gives rising ones.
                var position = bottom + Vector3.Transform(Vector3.UnitY, facing) * (ItemStep * Array.IndexOf(values, value));
                var item = Item(stacks.Transform, title + " " + label(value), label(value), position, turn, unselected, looked, chosen);
                item.SetGroupName(slider.GameObject.Name);
                item.SetCallbackObj(root);
                item.SetCallbackText(CustomValueStacks.CallbackText(slider, value));
                // Links run both ways within one column. The bottom item gets no lower neighbour
                // and the top one no higher, and resetting below for each column keeps the stacks
                // apart.
                if (below is not null)
                {
                    item.SetLowerObj(below.GameObject);
                    below.SetHigherObj(item.GameObject);
                }

                below = item;
                items.Add(item);
            }
        }

        // One flat list, column after column, each from bottom to top.
        answer.items = [.. items];
        return answer;
    }

    /// <summary>
    /// Both ends are included when the step lands on the upper one: 5 to 30 by 5 gives 5, 10, 15,
    /// 20, 25, 30. An upper end below the lower one gives an empty array, and the step must be
    /// positive for the loop to end.
    /// </summary>
    private static int[] Range(int from, int to, int step)
    {
        var values = new List<int>();
        for (var v = from; v <= to; v += step)
        {
            values.Add(v);
        }

        return [.. values];
    }

    /// <summary>
    /// Position and rotation are world values, set after parenting. The label's centre is 0.02 in
    /// front of the item's; as half the item's depth is 0.01, the text floats 0.01 clear of its
    /// face.
    /// </summary>
    private static MenuSelect Item(Transform parent, string name, string text, Vector3 position, Quaternion rotation, Material unselected, Material looked, Material chosen)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.Transform.LocalScale = ItemSize;
        obj.AddComponent<MeshRenderer>().SharedMaterial = unselected;
        obj.GetComponent<MeshRenderer>()!.Mesh = PrimitiveMesh.Cube;
        obj.AddComponent<BoxCollider>();
        var item = obj.AddComponent<MenuSelect>();
        item.unselectedMaterial = unselected;
        item.selectedMaterial = looked;
        item.chosenMaterial = chosen;
        // The label stands just in front, beside the item rather than under its scale.
        item.myText = Label(parent, name + " " + MenuSelect.MenuTextName, text, position - Vector3.Transform(Vector3.UnitZ, rotation) * 0.02f, rotation, Look.Text);
        return item;
    }

    /// <summary>
    /// Used for the column headings as well as the items, so LabelSize sets the text size of both.
    /// </summary>
    private static TextMesh Label(Transform parent, string name, string text, Vector3 position, Quaternion rotation, Color color)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var label = obj.AddComponent<TextMesh>();
        label.Text = text;
        label.CharacterSize = LabelSize;
        label.Color = color;
        label.Bold = true;
        return label;
    }
}
