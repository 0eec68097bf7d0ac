using Careloom.Platform.Logging;

namespace Careloom.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the joints below its object: named bool parameters drive
/// transitions between states, each state plays a clip, and a transition blends the two poses over its duration.
/// The pose is sampled once per frame in the frame's animation step (after Update and routines, before LateUpdate).
/// Disabling the animator pauses it; parameters and state are kept. Clips bind their curves by path (joints'
/// local position, rotation and scale; blend-shape weights; material floats and colours; active flags) once per
/// animator. Something else (a timeline track, code) can write the pose with <see cref="Drive"/>: what it
/// claims, the state machine leaves alone until <see cref="ReleaseDrive"/>, then blends back in.
/// </summary>
public partial class Animator : Component
{
    /// <summary>The state machine to play.</summary>
    public AnimatorController? Controller;

    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed = 1f;

    private AnimatorController? compiledFor;
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private bool[] values = [];
    private AnimatorState[] states = [];
    private CompiledTransition[] transitions = [];
    private int defaultState;
    private bool warnedNoController;

    private int current = -1;
    private float currentTime;
    private EventCursor eventCursor;
    private int previous = -1;
    private float previousTime;
    private float transitionElapsed;
    private float transitionDuration;

    /// <summary>Raised when playback of the current state passes an event of its clip.</summary>
    public event Action<AnimationEvent>? EventRaised;

    /// <summary>The state entered last (the destination while a transition blends), or empty before the first frame.</summary>
    public string CurrentStateName => current >= 0 ? states[current].Name : string.Empty;

    /// <summary>The state being blended out of during a transition, or empty.</summary>
    public string PreviousStateName => previous >= 0 ? states[previous].Name : string.Empty;

    /// <summary>True while two states blend.</summary>
    public bool IsInTransition => previous >= 0;

    /// <summary>How far the running transition is, 0..1 (0 when none runs).</summary>
    public float TransitionProgress => previous >= 0 && transitionDuration > 0f ? Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f) : 0f;

    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime => currentTime;

    /// <summary>Sets a bool parameter; an unknown name logs a warning and changes nothing.</summary>
    public void SetBool(string name, bool value)
    {
        if (TryParameter(name, out var index))
            values[index] = value;
    }

    /// <summary>A bool parameter's value; an unknown name logs a warning and reads false.</summary>
    public bool GetBool(string name) => TryParameter(name, out var index) && values[index];

    /// <summary>True when the controller has a bool parameter of this name.</summary>
    public bool HasParameter(string name) => EnsureCompiled() && parameterIndex.ContainsKey(name);

    /// <summary>Switches to a state at once, from its start, ending any transition; an unknown name logs a warning.</summary>
    public void Play(string stateName)
    {
        if (!EnsureCompiled())
            return;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name == stateName)
            {
                previous = -1;
                Enter(i);
                return;
            }
        }
        Log.Warning($"{Describe()}: no state '{stateName}'");
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.Animation.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Animation.Unregister(this);

    /// <summary>Advances the state machine by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (!EnsureCompiled() || states.Length == 0)
            return;
        // The first frame shows the default state at time 0, as every state shows its start in the frame it is entered.
        if (current < 0)
            Enter(defaultState);
        else
            Advance(deltaTime * (float.IsFinite(Speed) ? Speed : 0f));
        AdvanceRelease(deltaTime);
        if (previous < 0)
            TryTransition();
        RaiseEvents();
        WritePose();
    }

    private void Advance(float step)
    {
        currentTime += step * states[current].Speed;
        if (previous < 0)
            return;
        previousTime += step * states[previous].Speed;
        transitionElapsed += step;
        if (transitionElapsed >= transitionDuration)
            previous = -1;
    }

    private void TryTransition()
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            ref readonly var t = ref transitions[i];
            if (t.From >= 0 ? t.From != current : t.To == current)
                continue;
            if (t.ExitTime >= 0f && NormalizedTime(current, currentTime) < t.ExitTime)
                continue;
            var holds = true;
            for (var c = 0; c < t.Parameters.Length && holds; c++)
                holds = values[t.Parameters[c]] == t.Values[c];
            if (!holds)
                continue;
            if (t.Duration > 0f)
            {
                previous = current;
                previousTime = currentTime;
                transitionElapsed = 0f;
                transitionDuration = t.Duration;
            }
            Enter(t.To);
            return;
        }
    }

    private void Enter(int state)
    {
        current = state;
        currentTime = 0f;
        // Events at time 0 fire on entry.
        eventCursor.Seek(0f, inclusive: true);
    }

    private float NormalizedTime(int state, float time)
    {
        var clip = states[state].Clip;
        var duration = clip.Exists() ? clip.Duration : 0f;
        return duration > 0f ? time / duration : 1f;
    }

    private void RaiseEvents()
    {
        var clip = states[current].Clip;
        var exists = clip.Exists();
        var windows = eventCursor.Advance(currentTime, exists ? clip!.Duration : 0f, exists && clip!.Loop);
        if (!exists || clip!.Events.Count == 0 || EventRaised is null)
            return;
        var events = clip.Events;
        foreach (var window in windows)
        {
            for (var i = 0; i < events.Count; i++)
            {
                if (!window.Contains(events[i].Time))
                    continue;
                try
                {
                    EventRaised?.Invoke(events[i]);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{Describe()} animation event '{events[i].Name}'");
                }
            }
        }
    }

    private bool TryParameter(string name, out int index)
    {
        index = -1;
        if (!EnsureCompiled())
            return false;
        if (parameterIndex.TryGetValue(name, out index))
            return true;
        Log.Warning($"{Describe()}: no bool parameter '{name}'");
        return false;
    }

    private bool EnsureCompiled()
    {
        if (!Controller.Exists())
        {
            if (!warnedNoController)
            {
                warnedNoController = true;
                Log.Warning($"{Describe()}: no animation controller");
            }
            return false;
        }
        if (ReferenceEquals(Controller, compiledFor))
            return true;
        Compile(Controller);
        return true;
    }

    private void Compile(AnimatorController controller)
    {
        compiledFor = controller;
        warnedNoController = false;
        parameterIndex.Clear();
        var parameters = new List<bool>();
        foreach (var p in controller.Parameters)
        {
            if (p is null || string.IsNullOrEmpty(p.Name) || parameterIndex.ContainsKey(p.Name))
            {
                Log.Warning($"{Describe()}: controller '{controller.Name}' has an unnamed or repeated parameter '{p?.Name}'; ignored");
                continue;
            }
            parameterIndex[p.Name] = parameters.Count;
            parameters.Add(p.DefaultValue);
        }
        values = [.. parameters];
        var stateList = new List<AnimatorState>();
        foreach (var s in controller.States)
        {
            if (s is not null)
                stateList.Add(s);
        }
        states = [.. stateList];
        defaultState = 0;
        if (!string.IsNullOrEmpty(controller.DefaultState))
        {
            var found = IndexOfState(controller.DefaultState);
            if (found < 0)
                Log.Warning($"{Describe()}: default state '{controller.DefaultState}' does not exist; using the first state");
            else
                defaultState = found;
        }
        var compiled = new List<CompiledTransition>();
        foreach (var t in controller.Transitions)
        {
            if (t is not null && TryCompile(controller, t, out var result))
                compiled.Add(result);
        }
        transitions = [.. compiled];
        current = -1;
        previous = -1;
        ResetBinding();
    }

    private bool TryCompile(AnimatorController controller, AnimatorTransition t, out CompiledTransition result)
    {
        result = default;
        var from = string.IsNullOrEmpty(t.From) ? -1 : IndexOfState(t.From);
        var to = IndexOfState(t.To);
        if ((from < 0 && !string.IsNullOrEmpty(t.From)) || to < 0)
        {
            Log.Warning($"{Describe()}: controller '{controller.Name}' transition '{t.From}' → '{t.To}' names a missing state; ignored");
            return false;
        }
        var conditions = t.Conditions ?? [];
        var parameters = new int[conditions.Count];
        var expected = new bool[conditions.Count];
        for (var i = 0; i < conditions.Count; i++)
        {
            if (conditions[i] is null || !parameterIndex.TryGetValue(conditions[i].Parameter, out parameters[i]))
            {
                Log.Warning($"{Describe()}: controller '{controller.Name}' transition '{t.From}' → '{t.To}' tests a missing parameter '{conditions[i]?.Parameter}'; ignored");
                return false;
            }
            expected[i] = conditions[i].Value;
        }
        if (conditions.Count == 0 && t.ExitTime < 0f)
        {
            Log.Warning($"{Describe()}: controller '{controller.Name}' transition '{t.From}' → '{t.To}' has neither conditions nor an exit time; ignored");
            return false;
        }
        var duration = float.IsFinite(t.Duration) ? MathF.Max(0f, t.Duration) : 0f;
        result = new CompiledTransition(from, to, duration, t.ExitTime, parameters, expected);
        return true;
    }

    private int IndexOfState(string name)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name == name)
                return i;
        }
        return -1;
    }

    private readonly record struct CompiledTransition(int From, int To, float Duration, float ExitTime, int[] Parameters, bool[] Values);
}
