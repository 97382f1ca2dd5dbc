using Engine.Events;
using Platform.Scripting;

/// <summary>
/// A script-backed component that also forwards the pointer's press, release, click and drag events of
/// its object to the script object; a click then also goes to <see cref="onClick"/> when it is set and the
/// script class handles clicks.
/// </summary>
public class LuaDragableBehaviour : LuaBehaviour,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // The content and the scripts know these fields by these names.
    public LuaDragBehaviourFunc? luaOnBeginDrag;
    public LuaDragBehaviourFunc? luaOnDrag;
    public LuaDragBehaviourFunc? luaOnEndDrag;
    public LuaDragBehaviourFunc? luaOnDrop;
    public LuaDragBehaviourFunc? luaOnPointerDown;
    public LuaDragBehaviourFunc? luaOnPointerUp;
    public LuaDragBehaviourFunc? luaOnClick;

    /// <summary>Called after the script's "OnClick" with this object and the event data; set by other code.</summary>
    public VoidDelegate? onClick;

    protected LuaDragableBehaviour()
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => Call(luaOnBeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Call(luaOnDrag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Call(luaOnEndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Call(luaOnDrop, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Call(luaOnPointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Call(luaOnPointerUp, eventData);

    /// <summary>"OnClick" first; <see cref="onClick"/> only when the script class handles clicks.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (luaOnClick is null || luaObj is null || !CanCallScript)
        {
            return;
        }

        Call(luaOnClick, eventData);
        onClick?.Invoke(SceneObject, eventData);
    }

    protected override void BindSlots(ScriptObject obj)
    {
        base.BindSlots(obj);
        luaOnBeginDrag = Bind<LuaDragBehaviourFunc>(obj, "OnBeginDrag");
        luaOnDrag = Bind<LuaDragBehaviourFunc>(obj, "OnDrag");
        luaOnEndDrag = Bind<LuaDragBehaviourFunc>(obj, "OnEndDrag");
        luaOnDrop = Bind<LuaDragBehaviourFunc>(obj, "OnDrop");
        luaOnPointerDown = Bind<LuaDragBehaviourFunc>(obj, "OnPointerDown");
        luaOnPointerUp = Bind<LuaDragBehaviourFunc>(obj, "OnPointerUp");
        luaOnClick = Bind<LuaDragBehaviourFunc>(obj, "OnClick");
    }

    protected override void ClearSlots()
    {
        base.ClearSlots();
        luaOnBeginDrag = null;
        luaOnDrag = null;
        luaOnEndDrag = null;
        luaOnDrop = null;
        luaOnPointerDown = null;
        luaOnPointerUp = null;
        luaOnClick = null;
    }

    private void Call(LuaDragBehaviourFunc? slot, PointerEventData eventData)
    {
        if (slot is not null && luaObj is { } obj && CanCallScript)
        {
            slot(obj, eventData);
        }
    }
}
