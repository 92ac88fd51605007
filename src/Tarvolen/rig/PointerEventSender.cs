using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Turns ray pointing at an <see cref="Aimable"/> into ordinary UI pointer events on its own scene object, so
/// buttons and hover effects answer a gaze or a hand ray as they answer the mouse.
/// </summary>
public class PointerEventSender : Behaviour
{
    public Aimable? aimable;

    protected override void Awake()
    {
        aimable ??= GetComponent<Aimable>();
        if (aimable is null)
        {
            Log.Warning($"PointerEventSender on '{GameObject.Name}' has no Aimable to follow.");
            return;
        }

        aimable.OnEnterEvent += OnEnter;
        aimable.OnExitEvent += OnExit;
        aimable.OnDownEvent += OnDown;
        aimable.OnClickEvent += OnClick;
    }

    protected void OnEnter() => Send("PointerEventSender.OnEnter", PointerEventKind.Enter);

    protected void OnExit() => Send("PointerEventSender.OnExit", PointerEventKind.Exit);

    protected void OnDown() => Send("PointerEventSender.OnDown", PointerEventKind.Down);

    protected virtual void OnClick() => Send("PointerEventSender.OnClick", PointerEventKind.Click);

    private void Send(string line, PointerEventKind kind)
    {
        Log.Info(line);
        ExecuteEvents.Execute(GameObject, new PointerEventData(EventSystem.Current), kind);
    }
}
