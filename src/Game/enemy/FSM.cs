using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>One behaviour state of an enemy; the control holds one object per state for its whole life.</summary>
public class FSMState
{
    public virtual void OnEnter() { }
    /// <summary>Entered with data; only this overload runs then.</summary>
    public virtual void OnEnter(object data) { }
    public virtual void OnExit() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnStartAnimation() { }
    public virtual void OnMidAnimation() { }
    public virtual void OnEndAnimation() { }
}

/// <summary>
/// Hosts one current state. Transitions are synchronous: the old state's exit, the switch, then the new
/// state's entry, all inside the call.
/// </summary>
public class FSMSystem : Component
{
    public FSMState? currentState;

    /// <summary>Makes the first state added current and enters it; later calls do nothing.</summary>
    public void AddState(FSMState s)
    {
        if (currentState != null) return;
        currentState = s;
        s.OnEnter();
    }

    public void GoToState(FSMState s)
    {
        currentState?.OnExit();
        currentState = s;
        s.OnEnter();
    }

    public void GoToState(FSMState s, object data)
    {
        currentState?.OnExit();
        currentState = s;
        s.OnEnter(data);
    }

    public virtual void SystemUpdate() { }
    public virtual void SystemLateUpdate() { }
    public virtual void SystemFixedUpdate() { }

    protected override void Update()
    {
        currentState?.OnUpdate();
        SystemUpdate();
    }

    protected override void LateUpdate()
    {
        currentState?.OnLateUpdate();
        SystemLateUpdate();
    }

    protected override void FixedUpdate()
    {
        currentState?.OnFixedUpdate();
        SystemFixedUpdate();
    }
}
