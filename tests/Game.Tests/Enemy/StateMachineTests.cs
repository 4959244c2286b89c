/*
 * Pins down the order in which an FSMSystem calls its states back when states are added, changed,
 * re-entered or updated. Each test puts a bare Host on a new scene object and gives it Probe
 * states that write to one shared list, so the order of the list is the order of the calls. Set-up
 * steps write to that list too, so it is cleared before the step whose calls are compared.
 */
namespace Bulwark.Game.Tests;

public class StateMachineTests : IDisposable
{
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    sealed class Probe : FSMState
    {
        public readonly List<string> log;
        readonly string _name;
        public Action? onEnter;
        public Probe(string name, List<string> log) { _name = name; this.log = log; }
        /// <summary>
        /// The two entries bracket onEnter, so whatever a nested transition logs lands between
        /// them.
        /// </summary>
        public override void OnEnter() { log.Add(_name + ".enter"); onEnter?.Invoke(); log.Add(_name + ".enter-end"); }
        public override void OnEnter(object data) => log.Add($"{_name}.enter({data})");
        public override void OnExit() => log.Add(_name + ".exit");
        public override void OnUpdate() => log.Add(_name + ".update");
    }

    sealed class Host : FSMSystem { }

    [Fact]
    public void AddState_enters_only_the_first_state_once_and_re_entering_runs_exit_and_enter()
    {
        var log = new List<string>();
        var host = new Bulwark.Engine.SceneObject("fsm").AddComponent<Host>();
        var a = new Probe("a", log);
        for (int i = 0; i < 5; i++) host.AddState(a);
        host.AddState(new Probe("b", log));
        Assert.Equal(new[] { "a.enter", "a.enter-end" }, log);
        log.Clear();
        host.GoToState(a);
        Assert.Equal(new[] { "a.exit", "a.enter", "a.enter-end" }, log);
        log.Clear();
        host.GoToState(a, 3);
        Assert.Equal(new[] { "a.exit", "a.enter(3)" }, log);
    }

    [Fact]
    public void A_transition_inside_OnEnter_completes_before_the_outer_entry_returns()
    {
        var log = new List<string>();
        var host = new Bulwark.Engine.SceneObject("fsm").AddComponent<Host>();
        var a = new Probe("a", log);
        var b = new Probe("b", log);
        host.AddState(a);
        log.Clear();
        // b sends the host back to a while b is still being entered. The nested call logs b.exit
        // and the whole entry of a before b.enter-end, and a is the state that stays current.
        b.onEnter = () => host.GoToState(a);
        host.GoToState(b);
        Assert.Equal(new[] { "a.exit", "b.enter", "b.exit", "a.enter", "a.enter-end", "b.enter-end" }, log);
        Assert.Same(a, host.currentState);
    }

    [Fact]
    public void Only_the_state_current_at_dispatch_gets_the_frame()
    {
        var log = new List<string>();
        var host = new Bulwark.Engine.SceneObject("fsm").AddComponent<Host>();
        var a = new Probe("a", log);
        host.AddState(a);
        _f.World.RunFrames(2);
        log.Clear();
        // b was not added before; GoToState alone makes it current. The next frame must then
        // update b and leave a out.
        host.GoToState(new Probe("b", log));
        _f.World.RunFrames(1);
        Assert.Equal(new[] { "a.exit", "b.enter", "b.enter-end", "b.update" }, log);
    }
}
