using Engine.Core;
using Engine.Templates;

namespace Engine.Timeline;

/// <summary>
/// Plays a timeline on a scene object: the playhead moves with the frame's scaled time while playing; each
/// event is reached once a play, each action is started and ended once, and at the timeline's end the
/// player stops and raises <see cref="Finished"/>. <see cref="Stop"/> ends what is running and rewinds
/// without that event. Moving the playhead with <see cref="Evaluate"/> while not playing previews: items
/// are reached with a cue that says so. An exception from an item is logged and the others go on.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    // Set by name from scene files.
    /// <summary>The timeline played.</summary>
    public TimelineAsset? timeline;

    /// <summary>The actors of the tracks, by track name.</summary>
    public TimelineBinding[]? bindings;

    /// <summary>Start playing when the component starts.</summary>
    public bool playOnAwake;

    private List<Entry>? _entries;

    /// <summary>Raised on the main thread when a play reaches the timeline's end.</summary>
    public event Action<TimelinePlayer>? Finished;

    public TimelinePlayState State { get; private set; }

    /// <summary>The playhead, in seconds from the start.</summary>
    public float Time { get; private set; }

    public float Duration => timeline?.Duration ?? 0f;

    /// <summary>Starts from the beginning, or goes on after a pause. Without a timeline nothing plays (a warning).</summary>
    public void Play()
    {
        if (State == TimelinePlayState.Paused)
        {
            State = TimelinePlayState.Playing;
            return;
        }

        if (timeline is null)
        {
            EngineLog.Warning($"timeline player on '{SceneObject.Name}' has no timeline to play");
            return;
        }

        EndRunning(false);
        Time = 0f;
        _entries = Build();
        State = TimelinePlayState.Playing;

        // Items at time 0 are reached at once, as the play starts.
        Advance(0f, true);
    }

    public void Pause()
    {
        if (State == TimelinePlayState.Playing)
        {
            State = TimelinePlayState.Paused;
        }
    }

    /// <summary>Ends the running actions and rewinds; <see cref="Finished"/> is not raised.</summary>
    public void Stop()
    {
        EndRunning(State != TimelinePlayState.Stopped);
        State = TimelinePlayState.Stopped;
        Time = 0f;
        _entries = null;
    }

    /// <summary>
    /// Moves the playhead to <paramref name="time"/> without playing, reaching the items passed on the way with
    /// a preview cue. Moving back rewinds first. Does nothing while playing.
    /// </summary>
    public void Evaluate(float time)
    {
        if (State == TimelinePlayState.Playing || timeline is null)
        {
            return;
        }

        if (_entries is null || time < Time)
        {
            _entries = Build();
            Time = 0f;
        }

        Advance(Math.Clamp(time, 0f, Duration), false);
    }

    protected override void Start()
    {
        if (playOnAwake && State == TimelinePlayState.Stopped)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (State != TimelinePlayState.Playing)
        {
            return;
        }

        Advance(Math.Min(Time + Engine.Time.DeltaTime, Duration), true);
        if (State == TimelinePlayState.Playing && Time >= Duration)
        {
            EndRunning(true);
            State = TimelinePlayState.Stopped;
            _entries = null;
            Finished?.Invoke(this);
        }
    }

    protected override void OnDisable() => Stop();

    private void Advance(float to, bool playing)
    {
        Time = to;
        foreach (var entry in _entries ?? [])
        {
            var cue = new TimelineCue(this, entry.Actor, playing);
            switch (entry.Item)
            {
                case TimelineEvent reached when !entry.Started && reached.Start <= to:
                    entry.Started = true;
                    Guard(entry, () => reached.OnReached(cue));
                    break;
                case TimelineAction action:
                    if (!entry.Started && action.Start <= to)
                    {
                        entry.Started = true;
                        Guard(entry, () => action.OnStart(cue));
                    }

                    if (entry.Started && !entry.Ended && action.End <= to)
                    {
                        entry.Ended = true;
                        Guard(entry, () => action.OnEnd(cue));
                    }

                    break;
            }
        }
    }

    /// <summary>Ends every action that started and has not ended.</summary>
    private void EndRunning(bool playing)
    {
        foreach (var entry in _entries ?? [])
        {
            if (entry is { Item: TimelineAction action, Started: true, Ended: false })
            {
                entry.Ended = true;
                Guard(entry, () => action.OnEnd(new TimelineCue(this, entry.Actor, playing)));
            }
        }
    }

    private List<Entry> Build()
    {
        var context = new TemplateContext(timeline!.Name ?? "timeline", new Assets.BundleAssetResolver(), FindObject);
        var entries = new List<Entry>();
        foreach (var (track, items) in timeline.Build(context))
        {
            var actor = bindings?.FirstOrDefault(b => b.track == track.Name)?.actor;
            entries.AddRange(items.Select(item => new Entry(item, actor)));
        }

        // By time; items at the same time keep their track order.
        return [.. entries.OrderBy(e => e.Item.Start)];
    }

    /// <summary>"#path" of an item's field: a path below this object's scene root, else any object by that path.</summary>
    private SceneObject? FindObject(string path)
    {
        var root = SceneObject.Transform.Root.SceneObject;
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        if ((slash < 0 ? trimmed : trimmed[..slash]) == root.Name)
        {
            return slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.SceneObject;
        }

        return SceneObject.Find(trimmed);
    }

    private static void Guard(Entry entry, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private sealed class Entry(TimelineItem item, SceneObject? actor)
    {
        public TimelineItem Item { get; } = item;

        public SceneObject? Actor { get; } = actor;

        public bool Started { get; set; }

        public bool Ended { get; set; }
    }
}
