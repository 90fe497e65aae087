using Fivefold.Engine;

namespace Eventer
{
    /// <summary>
    /// The networked player object. Its class-wide fields belong to the run: they live in the
    /// engine that runs the game, so two engines side by side (tests) keep their own.
    /// </summary>
    public sealed class PlayerClass : Behaviour, Fivefold.INetworkComponent
    {
        private sealed class Shared
        {
            public readonly List<Action> listeners = new();
            public bool playerOnScene;
            public bool localON;
        }

        private static Shared State => GameEngine.Current?.Own<Shared>() ?? Fallback;

        private static readonly Shared Fallback = new();

        /// <summary>Raised by <see cref="NewBehaviourScript"/>; every player object listens.</summary>
        public static event Action M_MyEvent
        {
            add => State.listeners.Add(value);
            remove => State.listeners.Remove(value);
        }

        public static bool playerOnScene
        {
            get => State.playerOnScene;
            set => State.playerOnScene = value;
        }

        public static bool localON
        {
            get => State.localON;
            set => State.localON = value;
        }

        /// <summary>Raises <see cref="M_MyEvent"/>: each registered player, in order.</summary>
        internal static void RaiseMyEvent()
        {
            foreach (var l in State.listeners.ToArray())
            {
                l();
            }
        }

        protected override void Awake()
        {
            M_MyEvent += PlayerOnScene;
            Log.Info("Awake!");
        }

        protected override void Start()
        {
            if (GameObject.GetComponent<Fivefold.NetworkIdentity>() is { isLocalPlayer: true })
            {
                localON = true;
            }
        }

        public void PlayerOnScene()
        {
            // Listeners are never removed: a player of an earlier scene still answers, through the running engine.
            (GameObject.Scene?.Engine ?? GameEngine.Current)?.Services.Log.Info("One Player On the Scene");
            playerOnScene = true;
        }

        public bool OnSerialize(Fivefold.NetWriter writer, bool initialState) => false;

        public void OnDeserialize(ref Fivefold.NetReader reader, bool initialState)
        {
        }
    }

    /// <summary>Raises the players' event every frame until one answers, and names the local player's object.</summary>
    public sealed class NewBehaviourScript : Behaviour
    {
        public bool playerON;

        protected override void Update()
        {
            if (playerON)
            {
                return;
            }

            PlayerClass.RaiseMyEvent();
            if (PlayerClass.localON)
            {
                var first = Scene.Find("Player_1") != null;
                var player = Scene.Find("Player(Clone)");
                if (player == null)
                {
                    // Nothing to name yet: the whole tick repeats next frame.
                    return;
                }

                player.Name = first ? "Player_2" : "Player_1";
            }

            if (PlayerClass.playerOnScene)
            {
                playerON = true;
            }
        }
    }
}
