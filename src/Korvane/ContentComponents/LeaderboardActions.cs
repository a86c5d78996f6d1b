/*
 * Lets a state machine save a score, show a leaderboard or hide it through three actions
 * registered here. Each asks Find for its board on entering, and logs an error and finishes when
 * there is none. Saving and hiding finish at once, while showing stays active only if it has an
 * event to send, waiting for the board's ShowEvent. That wait holds a listener on the board, which
 * Detach removes on the notification, on exit, on tear-down and before a new entry.
 */
using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// The leaderboard's entry points as machine actions: "SaveNewScore" (a score, and a player name
/// or the local player's), "ShowLeaderboard" (a board id; <c>shownEvent</c> is sent once the
/// board is shown) and "HideLeaderboard". Each acts on the board in <c>gameObject</c> or below it
/// (the machine's object by default), else the first board of the machine's content.
/// </summary>
public static class LeaderboardActions
{
    internal static void Register(ActionRegistry registry)
    {
        registry.Register<SaveNewScore>("SaveNewScore", static p => p
            .Object("gameObject", ownerByDefault: true, static (a, v) => a.Target = v)
            .String("userName", string.Empty, static (a, v) => a.UserName = v)
            .Int("score", 0, static (a, v) => a.Score = v));
        registry.Register<ShowLeaderboard>("ShowLeaderboard", static p => p
            .Object("gameObject", ownerByDefault: true, static (a, v) => a.Target = v)
            .Int("leaderboardId", 0, static (a, v) => a.LeaderboardId = v)
            .Event("shownEvent", static (a, v) => a.ShownEvent = v));
        registry.Register<HideLeaderboard>("HideLeaderboard", static p => p
            .Object("gameObject", ownerByDefault: true, static (a, v) => a.Target = v));
    }

    /// <summary>The board an action acts on: in the target or below it, else anywhere in the machine's content.</summary>
    internal static Leaderboard? Find(SceneObject? target, SceneObject owner)
    {
        // An unset or destroyed target, or one with no board in its subtree, falls through to the
        // search of the whole tree.
        if (target is { IsDestroyed: false } && Of(target) is { } near)
        {
            return near;
        }

        // Climbs to the topmost ancestor; an owner without a parent is its own root.
        var root = owner.Transform;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        return Of(root.SceneObject);

        // A content board's Board wins; a plain Leaderboard is looked for only when that component
        // is absent or its Board is null. Inactive objects count, so a hidden board can still be
        // found and shown.
        static Leaderboard? Of(SceneObject o) =>
            o.GetComponentInChildren<ContentLeaderboard>(includeInactive: true)?.Board ?? o.GetComponentInChildren<Leaderboard>(includeInactive: true);
    }

    public sealed class SaveNewScore : MachineAction
    {
        public Variable<SceneObject?>? Target { get; set; }

        public Variable<string>? UserName { get; set; }

        public Variable<int>? Score { get; set; }

        protected override void OnEnter()
        {
            Finish();
            if (Find(Target?.Value, Owner) is not { } board)
            {
                LogError("there is no leaderboard in the content");
                return;
            }

            board.SaveNewScore(UserName?.Value, Score?.Value ?? 0);
        }
    }

    public sealed class ShowLeaderboard : MachineAction
    {
        private Leaderboard? _board;

        public Variable<SceneObject?>? Target { get; set; }

        public Variable<int>? LeaderboardId { get; set; }

        public Variable<string>? ShownEvent { get; set; }

        protected override void OnEnter()
        {
            Detach();
            if (Find(Target?.Value, Owner) is not { } board)
            {
                LogError("there is no leaderboard in the content");
                Finish();
                return;
            }

            // With no event to send there is nothing to wait for, so the action finishes without
            // listening; the board is still shown below.
            if (string.IsNullOrEmpty(ShownEvent?.Value))
            {
                Finish();
            }
            else
            {
                // Listening starts before the show call below, so a ShowEvent raised during that
                // call is not missed.
                _board = board;
                board.ShowEvent.AddListener(HandleShown);
            }

            board.ShowLeaderboard(LeaderboardId?.Value ?? 0);
        }

        protected override void OnExit() => Detach();

        protected override void OnTearDown() => Detach();

        private void HandleShown(bool shown)
        {
            // Detaching first makes this a one-time answer: a later raise of ShowEvent no longer
            // reaches this handler.
            Detach();
            Finish();
            SendEvent(ShownEvent);
        }

        private void Detach()
        {
            _board?.ShowEvent.RemoveListener(HandleShown);
            _board = null;
        }
    }

    public sealed class HideLeaderboard : MachineAction
    {
        public Variable<SceneObject?>? Target { get; set; }

        protected override void OnEnter()
        {
            Finish();
            if (Find(Target?.Value, Owner) is not { } board)
            {
                LogError("there is no leaderboard in the content");
                return;
            }

            board.HideLeaderboard();
        }
    }
}
