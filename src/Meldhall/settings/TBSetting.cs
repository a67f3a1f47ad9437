using Meldhall.Engine;

namespace TBUtilities;

public static partial class TBRemoteSettings
{
    /// <summary>One setting: its key in the remote service, and its place in the table.</summary>
    public abstract class TBSetting(string key)
    {
        public string Key { get; } = key;

        /// <summary>The setting's place in <see cref="Settings.All"/>, where its current value is kept.</summary>
        internal int Index { get; set; } = -1;

        /// <summary>The compiled-in default, boxed.</summary>
        internal abstract object DefaultObject { get; }

        /// <summary>What <paramref name="source"/> holds for the key, or the default when it holds nothing usable.</summary>
        internal abstract object ReadFrom(IRemoteSettingsSource? source);
    }

    /// <summary>One setting of type int, float or text, with its compiled-in default.</summary>
    public sealed class TBSetting<T>(string key, T defaultValue) : TBSetting(key) where T : notnull
    {
        // Before the registry is configured a setting reads as nothing: 0, false or an empty text.
        private static readonly T Zero = typeof(T) == typeof(string) ? (T)(object)"" : default!;

        public T Default { get; } = defaultValue;

        /// <summary>The current host's value; the zero value before <see cref="Configure"/>.</summary>
        public T Value => State.ValueOf(this) is T value ? value : Zero;

        /// <summary>
        /// The value in force for code that may run before the menu configured the registry (a table
        /// opened on its own, a test): the current value once configured, the default before.
        /// </summary>
        public T ValueOrDefault => State.Configured ? Value : Default;

        internal override object DefaultObject => Default;

        internal override object ReadFrom(IRemoteSettingsSource? source)
        {
            if (source is null) return Default;
            if (typeof(T) == typeof(int)) return source.TryGetInt(Key, out var i) ? i : Default;
            if (typeof(T) == typeof(float)) return source.TryGetFloat(Key, out var f) && float.IsFinite(f) ? f : Default;
            if (typeof(T) == typeof(string)) return source.TryGetString(Key, out var s) ? s : Default;
            throw new NotSupportedException($"A setting of type {typeof(T).Name} cannot be read.");
        }
    }
}
