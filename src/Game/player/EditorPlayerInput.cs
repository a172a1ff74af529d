using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP
{
    /// <summary>
    /// The desktop bridge: keys move the player through <see cref="MoveX"/> and <see cref="MoveY"/>, the mouse looks
    /// while the cursor is captured, and keys press the player's named buttons. The cursor is captured while the
    /// player plays and released while a panel holds it (intro, pause, views, win, death) or after Tab.
    /// </summary>
    // Runs before the player and the level so the buttons it presses are seen in the same frame.
    [ExecutionOrder(-100)]
    public class EditorPlayerInput : Component
    {
        // Per player, not static: several games in one process each move their own player.
        public float MoveX;
        public float MoveY;
        public bool Active;

        public float mouseSensitivity = 12f;
        public bool lockCursor = true;
        public KeyCode runKey = KeyCode.LeftShift;
        public KeyCode crouchKey = KeyCode.C;
        public KeyCode interactKey = KeyCode.E;

        private TouchLook? _look;
        private PlayerController? _pc;
        private InteractBase? _interact;
        private Interact? _use;
        private readonly HashSet<string> _held = new();
        // Tab frees the cursor while playing, for the on-screen controls.
        private bool _cursorFreed;
        // The left button went down with a free cursor away from the interface: it uses what is under the pointer.
        private bool _worldClick;
        // The use key or click went to a carried item: the press is spent until it is let go.
        private bool _usedItem;
        // The chat had the keyboard: keys still held from it do nothing until released.
        private bool _keysSpent;

        protected override void Awake()
        {
            _look = GetComponent<TouchLook>();
            _pc = GetComponent<PlayerController>();
            _interact = World.FindObjectOfType<InteractBase>();
            _use = World.FindObjectOfType<Interact>();
            // On the desktop the mouse looks; the left button playing a finger must not drag the view as well.
            if (_look != null) _look.UseTouches = false;
        }

        protected override void OnEnable() => Active = true;

        protected override void OnDisable()
        {
            MoveX = 0f;
            MoveY = 0f;
            Active = false;
            foreach (var name in _held) Input.SetButtonUp(name);
            _held.Clear();
            Input.CursorLocked = false;
        }

        protected override void Update()
        {
            var i = Input;
            // With the chat open the keyboard types: nothing walks, runs, pauses or uses, and the keys that were down
            // then stay spent until they are let go, so the Esc that closes the chat does not also pause.
            if (MpGameChat.IsOpenIn(World) || UiSystem.Of(World).TextEntryActive)
            {
                MoveX = MoveY = 0f;
                foreach (var name in _held) Input.SetButtonUp(name);
                _held.Clear();
                _keysSpent = true;
                i.CursorLocked = false;
                return;
            }
            if (_keysSpent)
            {
                if (i.GetKey(KeyCode.Escape) || i.GetKey(KeyCode.P) || i.GetKey(interactKey) || i.GetKey(KeyCode.Enter)) return;
                _keysSpent = false;
            }
            var x = 0f;
            var y = 0f;
            if (i.GetKey(KeyCode.D) || i.GetKey(KeyCode.RightArrow)) x += 1f;
            if (i.GetKey(KeyCode.A) || i.GetKey(KeyCode.LeftArrow)) x -= 1f;
            if (i.GetKey(KeyCode.W) || i.GetKey(KeyCode.UpArrow)) y += 1f;
            if (i.GetKey(KeyCode.S) || i.GetKey(KeyCode.DownArrow)) y -= 1f;
            MoveX = x;
            MoveY = y;

            var playing = _pc != null && !_pc.locked && !_pc.lockedByDying;
            if (i.GetKeyDown(KeyCode.Tab)) _cursorFreed = !_cursorFreed;
            if (!playing) _cursorFreed = false;
            if (lockCursor) i.CursorLocked = playing && !_cursorFreed;

            Drive("Run", i.GetKey(runKey) || i.GetKey(KeyCode.RightShift));
            Drive("Crouch", i.GetKey(crouchKey) || i.GetKey(KeyCode.LeftControl));
            // A captured cursor clicks at the crosshair. A free one clicks the interface, or the world where the press
            // began away from it; a drag that starts on a slot and ends over the world is the slot's, not a click.
            if (i.GetMouseButtonDown(0)) _worldClick = !i.CursorLocked && !i.IsPointerOverUi(-1);
            if (!i.GetMouseButton(0)) _worldClick = false;
            var keyUse = i.GetKeyDown(interactKey);
            var clickUse = i.GetMouseButtonDown(0) && (i.CursorLocked || _worldClick);
            if (playing && (keyUse || clickUse) && UseCarriedItem(keyUse || i.CursorLocked)) _usedItem = true;
            if (!i.GetKey(interactKey) && !i.GetMouseButton(0)) _usedItem = false;
            Drive("Interact", !_usedItem && (i.GetKey(interactKey) || (i.GetMouseButton(0) && (i.CursorLocked || _worldClick))));
            Drive("Pause", i.GetKey(KeyCode.Escape) || i.GetKey(KeyCode.P));
            if (_interact != null && keyUse && !_usedItem) _interact.PressInteract();
        }

        /// <summary>
        /// A use aimed at an object that asks for an item the player carries uses that item, as a drop of its icon
        /// would: at the crosshair for the key and a captured click, under the pointer for a free click.
        /// </summary>
        private bool UseCarriedItem(bool atCrosshair)
        {
            if (_use == null) return false;
            var target = atCrosshair && _interact?.worldObject is { } aimed && aimed.GameObject.IsAlive
                ? aimed.GameObject
                : _use.RaycastTagged(atCrosshair ? World.App.ScreenSize * 0.5f : Input.MousePosition);
            var id = _use.CarriedItemFor(target);
            if (id < 0) return false;
            _use.CheckRaycastedObject(target!, id);
            return true;
        }

        /// <summary>Presses or releases a named button as the key goes down or up; on-screen buttons share the names.</summary>
        private void Drive(string name, bool down)
        {
            if (down && _held.Add(name)) Input.SetButtonDown(name);
            else if (!down && _held.Remove(name)) Input.SetButtonUp(name);
        }
    }
}
