/*
 * Holds the overlay's fixed English wording as compile-time constants, with a nested class giving
 * the translation key for each wording that has one. A text and its key are paired only by sharing
 * a constant name, so HudTexts.Title goes with HudTexts.Keys.Title, and a rename has to be made on
 * both sides. Both are plain strings, so the compiler accepts one where the other is meant. Being
 * constants, the values are copied into any assembly that uses them, which must be rebuilt after a
 * change.
 */
namespace Quadrun.Game.Scenes;

/// <summary>Every fixed text of the in-game overlay, in one place so translation keys can be attached.</summary>
public static class HudTexts
{
    public const string Title = "QUADRUN";
    public const string Tagline = "RUN THE TUNNEL. OWN EVERY SIDE.";
    public const string Start = "START";
    public const string ControlsHeader = "CONTROLS";
    /// <summary>
    /// The escapes are the left and right arrows; the font that draws this line needs those glyphs.
    /// </summary>
    public const string SteerKeys = "A / D or \u2190 / \u2192 : steer";
    public const string FlipKeys = "Space / W / \u2191 : flip";
    public const string PauseKey = "Esc : pause";
    public const string StartKey = "Enter : start";
    /// <summary>
    /// The charge rule is spelled out by hand here, not computed, so a change to that rule must be
    /// repeated in this text and in its bundle entry.
    /// </summary>
    public const string SlowKey = "SLOW or C : slow motion (one charge, back every 5th point)";
    public const string Thirds = "Mouse / touch: left third steers left \u00b7 middle third flips \u00b7 right third steers right";
    public const string Instruction = "STEER ON THE SIDES \u00b7 FLIP IN THE MIDDLE \u00b7 GRAB THE CUBES";
    public const string GameOver = "GAME OVER";
    public const string LevelReached = "LEVEL";
    public const string NewBest = "NEW BEST";
    public const string NewHighScore = "NEW HIGH SCORE!";
    public const string PlayAgain = "PLAY AGAIN";
    public const string Menu = "MENU";
    public const string Paused = "PAUSED";
    public const string Resume = "RESUME";
    public const string Options = "OPTIONS";
    public const string Back = "BACK";
    public const string Quality = "QUALITY";
    public const string Sound = "SOUND";
    public const string Volume = "VOLUME";
    public const string Slow = "SLOW";
    public const string ComboPlaceholder = "COMBO x2";
    public const string Share = "SHARE";
    public const string SavedTo = "SAVED TO";
    public const string WatchReplay = "WATCH REPLAY";
    public const string ReplayBadge = "REPLAY";
    public const string ReplayEndHint = "ESC  end the replay";

    /// <summary>
    /// The bundle key of each fixed text above (same English text). The combo placeholder and the option
    /// captions are written by the HUD's code at run time and carry no key.
    /// </summary>
    public static class Keys
    {
        /// <summary>
        /// The value, not the constant's name, is what has to match the bundle, so altering it
        /// without the bundle breaks the pairing.
        /// </summary>
        public const string Title = "GAME_TITLE";
        public const string Tagline = "TAGLINE";
        /// <summary>
        /// Key and English text are identical here, as for CONTROLS or MENU, so passing the wrong
        /// one of the two shows no difference in English.
        /// </summary>
        public const string Start = "START";
        public const string ControlsHeader = "CONTROLS";
        public const string SteerKeys = "KEYS_STEER";
        public const string FlipKeys = "KEYS_FLIP";
        public const string PauseKey = "KEYS_PAUSE";
        public const string StartKey = "KEYS_START";
        public const string SlowKey = "KEYS_SLOW";
        /// <summary>
        /// No text constant shares this name, so edits to PauseKey or StartKey above do not carry
        /// over to this entry.
        /// </summary>
        public const string PauseAndStartKeys = "KEYS_PAUSE_START";
        public const string Thirds = "TOUCH_THIRDS";
        public const string Instruction = "HUD_INSTRUCTION";
        public const string GameOver = "GAME_OVER";
        /// <summary>
        /// The key follows the displayed word rather than the constant's name, so it cannot be
        /// worked out from LevelReached.
        /// </summary>
        public const string LevelReached = "LEVEL";
        public const string NewBest = "NEW_BEST_BADGE";
        public const string NewHighScore = "NEW_HIGH_SCORE";
        public const string PlayAgain = "PLAY_AGAIN";
        public const string Menu = "MENU";
        public const string Paused = "PAUSED";
        public const string Resume = "RESUME";
        public const string Options = "OPTIONS";
        public const string Back = "BACK";
        public const string Quality = "QUALITY";
        public const string Sound = "SOUND";
        public const string Volume = "VOLUME";
        public const string Slow = "SLOW";
        public const string Share = "SHARE";
        public const string SavedTo = "SHARE_SAVED_TO";
        public const string WatchReplay = "WATCH_REPLAY";
        public const string ReplayBadge = "REPLAY_BADGE";
        public const string ReplayEndHint = "REPLAY_END_HINT";
    }
}
