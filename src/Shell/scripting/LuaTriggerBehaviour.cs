using Engine;
using Platform.Scripting;

/// <summary>
/// A script-backed component that also forwards its object's trigger events to the script object; a 2D
/// trigger event goes to the same script method as the 3D one of its kind. Collisions go to the collision
/// slots, 3D and 2D alike, with the collision record.
/// </summary>
public class LuaTriggerBehaviour : LuaBehaviour
{
    // The content and the scripts know these fields by these names.
    public LuaBehaviourFunc1? luaOnTriggerEnter;
    public LuaBehaviourFunc1? luaOnTriggerExit;
    public LuaBehaviourFunc1? luaOnTriggerStay;

    // No script method is bound to these: other code may set them.
    public LuaBehaviourFunc1? luaOnCollisionEnter;
    public LuaBehaviourFunc1? luaOnCollisionExit;
    public LuaBehaviourFunc1? luaOnCollisionStay;

    protected LuaTriggerBehaviour()
    {
    }

    protected override void OnTriggerEnter(Collider other) => Call(luaOnTriggerEnter, other);

    protected override void OnTriggerExit(Collider other) => Call(luaOnTriggerExit, other);

    protected override void OnTriggerStay(Collider other) => Call(luaOnTriggerStay, other);

    protected override void OnTriggerEnter2D(Collider2D other) => Call(luaOnTriggerEnter, other);

    protected override void OnTriggerExit2D(Collider2D other) => Call(luaOnTriggerExit, other);

    protected override void OnTriggerStay2D(Collider2D other) => Call(luaOnTriggerStay, other);

    protected override void OnCollisionEnter(Collision collision) => Call(luaOnCollisionEnter, collision);

    protected override void OnCollisionExit(Collision collision) => Call(luaOnCollisionExit, collision);

    protected override void OnCollisionStay(Collision collision) => Call(luaOnCollisionStay, collision);

    protected override void OnCollisionEnter2D(Collision2D collision) => Call(luaOnCollisionEnter, collision);

    protected override void OnCollisionExit2D(Collision2D collision) => Call(luaOnCollisionExit, collision);

    protected override void OnCollisionStay2D(Collision2D collision) => Call(luaOnCollisionStay, collision);

    protected override void BindSlots(ScriptObject obj)
    {
        base.BindSlots(obj);
        luaOnTriggerEnter = Bind<LuaBehaviourFunc1>(obj, "OnTriggerEnter");
        luaOnTriggerExit = Bind<LuaBehaviourFunc1>(obj, "OnTriggerExit");
        luaOnTriggerStay = Bind<LuaBehaviourFunc1>(obj, "OnTriggerStay");
    }

    protected override void ClearSlots()
    {
        base.ClearSlots();
        luaOnTriggerEnter = null;
        luaOnTriggerExit = null;
        luaOnTriggerStay = null;
    }
}
