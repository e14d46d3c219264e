// Stand-ins for the controller, ball, physics and camera until they land on main; delete this file then.
using System.Numerics;
using Ballad.Content;
using Ballad.Core;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.Game
{
    public sealed class GameController : Component
    {
        /// <summary>
        /// Null until Awake has run; a later instance replaces an earlier one.
        /// </summary>
        public static GameController? c;
        public bool game;
        public int score;
        public int diamond;
        public int stars;
        /// <summary>
        /// Above zero, Spawner.gameStart resumes the music at the saved time instead of the opening
        /// delay.
        /// </summary>
        public int continueCount;
        public bool isBoost;
        public int bestTotalStars;
        public GameObject? streakPs;
        public readonly List<GameSubscriber> gameSubcribers = [];

        protected override void Awake() => c = this;

        public void addSubcriber(GameSubscriber s) => gameSubcribers.Add(s);

        public int GetScore() => score;

        public void IncreaseStar() => stars++;
    }

    public sealed class UIController : Component
    {
        public static UIController? ui;

        protected override void Awake() => ui = this;

        public void FadeInFash(int perfectCount)
        {
        }
    }

    public sealed class Follow : Component
    {
        public static Follow? f;

        protected override void Awake() => f = this;

        public void SetCameraPosition()
        {
        }
    }

    public sealed class Ball : Component
    {
        public static Ball? b;
        /// <summary>
        /// Filled in Awake, so it must not be read before then.
        /// </summary>
        public Physics2 ph = null!;
        /// <summary>
        /// Zeroed by Spawner.gamePrepare and lowered by 2 in gameContinue; without screens, run
        /// progress is this over the note count minus 2.
        /// </summary>
        public int hitCount;

        protected override void Awake()
        {
            b = this;
            // Reuses a Physics2 already on the object and adds one only when there is none.
            ph = GetComponent<Physics2>() ?? AddComponent<Physics2>();
        }
    }

    public sealed class Physics2 : Component
    {
        public const float BOOST_ROAD_SPAN = 15f;
        /// <summary>
        /// Divides the drop delay of non-stop tiles: with a jumpTime of 0.5, a scale of 2 gives
        /// 0.125 s instead of 0.25 s.
        /// </summary>
        public float timeScale = 1f;
        public float customVelocity;
        public bool boosting;
        /// <summary>
        /// The tile Spawner.gameStart takes from the front of its queue.
        /// </summary>
        public Block? destinationObj;
        public GameObject? boostRoad;
        public List<Diamond> boostRoadDiamonds = [];

        /// <summary>
        /// The spawner's song comes first, then the notes manager's; -1 means neither is there.
        /// </summary>
        static float SongSpeed() => Spawner.s?.song?.speed ?? NotesManager_Song()?.speed ?? -1f;

        static Item? NotesManager_Song() => Ballad.Chart.NotesManager.instance?.song;

        public float GetMidiGravity(float t) =>
            JumpMath.MidiGravity(t, SongSpeed(), RemoteCfg.Midi_Speed, RemoteCfg.Gravity, Ballad.Chart.NotesManager.instance?.isBpm ?? false, Spawner.s?.bmp ?? 120f, RemoteCfg.Enable_NewJump);

        /// <summary>
        /// Uses the gravity worked out for the same t, so both values describe one jump.
        /// </summary>
        public float GetAboveTime(float t) => JumpMath.AboveTime(t, GetMidiGravity(t));

        public void SetPositionClearTrail(float x, float y, float z)
        {
            Transform.Position = new Vector3(x, y, z);
            // Reported after the move, so the triggers are told once the new position is in place.
            Kernel.Triggers.Teleported(GameObject);
        }
    }
}
