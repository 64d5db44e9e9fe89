/*
 * Turns a set of named states into property values written to elements on each update. Update
 * picks a delta and hands it to Advance, which either fires one pending transition or moves the
 * clip time on, following the Next links of ended clips. Enter, used by Play, transitions and the
 * default state, sets the state and its time and samples at once. Sample resolves each track's
 * element and property, then writes channel values or a sprite. Elements and sprites are cached by
 * path and name, so call Rebind after the tree or the sprite source changes.
 */
using System.Text.Json.Serialization;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;

namespace Orvo.Engine.Animation;

/// <summary>
/// Plays clips on its element and its children by state. Triggers (<see cref="SetTrigger"/>) fire the
/// first matching transition, any-state transitions first; a trigger stays set until a transition uses
/// it or <see cref="ResetTrigger"/>. Changes of state are immediate (no blending). Time is game time
/// unless <see cref="UpdateMode"/> says otherwise, so a time scale of 0 freezes it.
/// </summary>
public sealed class Animator : Component, ITemplateAssetUser
{
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, Element?> targets = new(StringComparer.Ordinal);
    private Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch arrays of 1 to 4 channels, indexed by channel count minus one and reused by Sample
    /// for each track, so a setter that kept the array would see it overwritten.
    /// </summary>
    private float[][] channelBuffers = NewBuffers();
    private AnimatorState? current;
    /// <summary>
    /// Seconds into the current state, already scaled by speed. It is not wrapped for looping
    /// clips, which lets GetCurrentStateInfo count loops.
    /// </summary>
    private float time;
    private ITemplateAssets? assets;

    public List<AnimatorState> States { get; set; } = new();
    public List<AnimatorTransition> Transitions { get; set; } = new();

    /// <summary>The state entered on enable; empty: the first state.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>When false (the default) the animator starts again from its default state each time it is enabled.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Looks sprite frames up by name; when null, the template's assets or the built-in resources.</summary>
    [JsonIgnore]
    public Func<string, Sprite?>? SpriteLookup { get; set; }

    public void UseAssets(ITemplateAssets assets) => this.assets = assets;

    // ---- control ----------------------------------------------------------------------------

    public void SetTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name)) triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>Jumps to a state at a normalised time and shows that frame at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Names match exactly, case included. An unknown name leaves the current state running.
        var state = FindState(stateName);
        if (state is null) { Log.Warning($"Animator on '{Element.Path}': state '{stateName}' could not be found."); return; }
        // A normalised 0.5 on a 2 s clip enters at 1 s; a state without a clip has length 0 and
        // enters at 0.
        var length = state.Clip?.Length ?? 0;
        Enter(state, Math.Max(0, normalizedTime) * length);
    }

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (current is null) return new AnimatorStateInfo("", 0, 0, false);
        var clip = current.Clip;
        var length = clip?.Length ?? 0;
        var loop = clip?.Loop == true;
        float normalized;
        // Avoids dividing by zero: an empty or absent clip that doesn't loop counts as finished
        // (1), an empty looping one stays at 0.
        if (length <= 0) normalized = loop ? 0 : 1;
        else normalized = loop ? time / length : Math.Min(1f, time / length);
        return new AnimatorStateInfo(current.Name, normalized, length, loop);
    }

    /// <summary>Forgets cached targets and sprites, after the animated tree changed.</summary>
    public void Rebind()
    {
        targets.Clear();
        sprites.Clear();
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Resuming keeps the time and pending triggers too. Otherwise triggers set while disabled
        // are dropped just below, so set them after enabling.
        if (KeepStateOnDisable && current is not null) return;
        triggers.Clear();
        current = null;
        EnterDefault();
    }

    private void EnterDefault()
    {
        if (States.Count == 0) return;
        var start = string.IsNullOrEmpty(DefaultState) ? States[0] : FindState(DefaultState);
        // With the default missing, current stays null and Advance tries again on its next call,
        // so a state added later under that name is still entered.
        if (start is null) WarnOnce("default", $"Animator on '{Element.Path}': default state '{DefaultState}' could not be found.");
        else Enter(start, 0);
    }

    protected internal override void Update()
    {
        var t = Loop.Time;
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    /// <summary>Runs pending transitions, then moves the current state on by <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (IsDestroyed) return;
        if (current is null)
        {
            // States given after the animator was enabled: start now, on the first frame.
            EnterDefault();
            return;
        }
        // A fired transition has already shown the new state's first frame, so this call's delta
        // is not applied to it. One call fires at most one transition.
        if (FireTransition()) return;
        // Negative speeds run the time backwards, but only down to 0.
        time = Math.Max(0, time + deltaTime * Speed * current.Speed);
        // Several short states can end within one delta. The limit of 8 stops endless cycling, as
        // when two states without clips name each other as Next; the chain goes on in the next
        // call.
        for (var guard = 0; guard < 8; guard++)
        {
            var clip = current.Clip;
            var length = clip?.Length ?? 0;
            if (clip is not null && clip.Loop)
            {
                // The length test matters because a float modulo zero gives NaN.
                Sample(clip, length > 0 ? time % length : 0);
                return;
            }
            if (time < length || string.IsNullOrEmpty(current.Next))
            {
                if (clip is not null) Sample(clip, Math.Min(time, length));
                return;
            }
            // A once-clip has ended: show its last frame, then carry the time left over into the next state.
            if (clip is not null) Sample(clip, length);
            var next = FindState(current.Next);
            if (next is null)
            {
                WarnOnce("next:" + current.Next, $"Animator on '{Element.Path}': next state '{current.Next}' could not be found.");
                return;
            }
            // With a 1 s clip at time 1.25, the next state starts at 0.25. The remainder keeps the
            // old state's speed scaling.
            var leftover = time - length;
            current = next;
            time = leftover;
        }
    }

    private bool FireTransition()
    {
        if (triggers.Count == 0) return false;
        // Pass 0 tries any-state transitions and pass 1 those leaving the current state; within a
        // pass, list order decides.
        for (var pass = 0; pass < 2; pass++)
        {
            var anyState = pass == 0;
            foreach (var tr in Transitions)
            {
                if (tr.FromAnyState != anyState) continue;
                if (!anyState && tr.From != current!.Name) continue;
                if (!triggers.Contains(tr.Trigger)) continue;
                var to = FindState(tr.To);
                if (to is null)
                {
                    WarnOnce("to:" + tr.To, $"Animator on '{Element.Path}': transition on '{tr.Trigger}' leads to missing state '{tr.To}'.");
                    // The trigger stays set, so a later transition on it may still match.
                    continue;
                }
                triggers.Remove(tr.Trigger);
                Enter(to, 0);
                return true;
            }
        }
        return false;
    }

    private AnimatorState? FindState(string name)
    {
        // With duplicate names, the first in the list wins.
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimatorState state, float at)
    {
        current = state;
        time = at;
        // A state without a clip writes nothing, so properties keep the values last written.
        if (state.Clip is { } clip) Sample(clip, clip.Loop && clip.Length > 0 ? at % clip.Length : Math.Min(at, clip.Length));
    }

    // ---- sampling ---------------------------------------------------------------------------

    private void Sample(AnimationClip clip, float at)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target is null) continue;
            var prop = AnimationProperties.Find(track.Property);
            if (prop is null || prop.IsSprite || prop.SetChannels is null)
            {
                WarnOnce("prop:" + track.Property, $"Animator on '{Element.Path}': '{track.Property}' is not an animatable property.");
                continue;
            }
            var buf = channelBuffers[Math.Clamp(prop.Channels, 1, 4) - 1];
            // Channels without a curve are refilled from the target's present value, or 0 when
            // there is no getter. One curve on a three-channel property thus animates channel 0
            // and leaves the others as read.
            for (var c = 0; c < buf.Length; c++)
                buf[c] = c < track.Curves.Count ? track.Curves[c].Evaluate(at) : prop.GetChannel?.Invoke(target, c) ?? 0;
            // A failing setter is logged here so the remaining tracks still run.
            try { prop.SetChannels(target, buf); }
            catch (Exception ex) { Log.Exception(ex, $"animating {track.Property} of '{target.Path}'"); }
        }
        foreach (var track in clip.SpriteTracks)
        {
            var target = Target(track.Path);
            if (target is null) continue;
            var prop = AnimationProperties.Find(track.Property);
            if (prop?.SetSprite is null)
            {
                WarnOnce("prop:" + track.Property, $"Animator on '{Element.Path}': '{track.Property}' is not an animatable sprite property.");
                continue;
            }
            var name = track.NameAt(at);
            // Null means the track has no frames; the sprite is left alone.
            if (name is null) continue;
            try { prop.SetSprite(target, SpriteNamed(name)); }
            catch (Exception ex) { Log.Exception(ex, $"animating {track.Property} of '{target.Path}'"); }
        }
    }

    private Element? Target(string path)
    {
        // A missing or destroyed target is searched for again on each sample, so a child added
        // later is picked up. A live one stays cached even if it has moved, until Rebind.
        if (targets.TryGetValue(path, out var e) && e is { IsDestroyed: false }) return e;
        e = Element.Find(path);
        targets[path] = e;
        if (e is null) WarnOnce("path:" + path, $"Animator on '{Element.Path}': no child at '{path}'.");
        return e;
    }

    private Sprite? SpriteNamed(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        s = SpriteLookup is { } lookup ? lookup(name) : SpriteProviders.Resolve(name, assets);
        if (s is null) WarnOnce("sprite:" + name, $"Animator on '{Element.Path}': sprite '{name}' could not be found.");
        // Misses are cached as well, unlike targets: an unknown name yields null until Rebind,
        // even if the sprite becomes available.
        sprites[name] = s;
        return s;
    }

    private void WarnOnce(string key, string message)
    {
        // Keys carry a prefix such as "path:" so different kinds of warning don't silence each
        // other. Rebind doesn't reset them.
        if (warned.Add(key)) Log.Warning(message);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // A memberwise copy would share its caches and state lists with the original.
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        // Starts empty because the cached elements belong to the original's tree; the copy must
        // find its own children.
        targets = new Dictionary<string, Element?>(StringComparer.Ordinal);
        sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        warned = new HashSet<string>(StringComparer.Ordinal);
        channelBuffers = NewBuffers();
        // Only the list is copied. The state objects stay shared, so changing a state's Speed or
        // Clip affects both animators.
        States = new List<AnimatorState>(States);
        Transitions = new List<AnimatorTransition>(Transitions);
    }

    private static float[][] NewBuffers() => [new float[1], new float[2], new float[3], new float[4]];
}
