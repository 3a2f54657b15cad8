using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// The game's message bus. Subscribers register a callback per message type; a message goes to
/// every callback of its exact type in subscription order. The same method of the same object is
/// subscribed at most once. Delivery is synchronous, catches nothing, and uses the list of callbacks
/// that stood when it began.
/// </summary>
public class kt_Event
{
    /// <summary>The one bus every part of the running game uses; it outlives scene loads.</summary>
    public static kt_Event Global => EngineLocal<kt_Event>.Current;

    public interface IEventContainer
    {
        void CastEvent(object m);
    }

    public class EventContainer<T> : IEventContainer where T : class
    {
        public readonly Dictionary<string, Action<T>> _dictionary = new(StringComparer.Ordinal);

        // Subscribed callbacks in order. A delivery walks the array it started with: a change made while
        // one is under way (a listener subscribing or leaving during a call) goes to a copy, so the
        // delivery is not disturbed; a change made between deliveries is made in place and allocates
        // nothing (a combined delegate would be made anew on every subscription and unsubscription).
        private Action<T>[] _listeners = Array.Empty<Action<T>>();
        private int _count, _delivering;

        /// <summary>The subscribed callbacks, in the order they are called.</summary>
        public int Count => _count;

        public void AddCallbackMethod(Action<T> callback)
        {
            // The id is looked up from a stack buffer and made a string only when it is new: a
            // subscription made again, and every unsubscription, allocates nothing (the id's length
            // follows the target's hash code, which differs from run to run).
            Span<char> buffer = stackalloc char[IdBufferLength];
            if (TryWriteId(callback, buffer, out int length))
            {
                var lookup = _dictionary.GetAlternateLookup<ReadOnlySpan<char>>();
                if (lookup.ContainsKey(buffer[..length])) return;
                _dictionary.Add(new string(buffer[..length]), callback);
            }
            else
            {
                string id = GetCallbackMethodId(callback);
                if (_dictionary.ContainsKey(id)) return;
                _dictionary.Add(id, callback);
            }
            Append(callback);
        }

        public void RemoveCallbackMethod(Action<T> callback)
        {
            Span<char> buffer = stackalloc char[IdBufferLength];
            Action<T>? subscribed;
            if (TryWriteId(callback, buffer, out int length))
            {
                var lookup = _dictionary.GetAlternateLookup<ReadOnlySpan<char>>();
                if (!lookup.Remove(buffer[..length], out _, out subscribed)) return;
            }
            else if (!_dictionary.Remove(GetCallbackMethodId(callback), out subscribed)) return;
            Delete(subscribed);
        }

        /// <summary>Makes room for <paramref name="listeners"/> subscriptions, so the first ones do not grow the lists one by one.</summary>
        public void Reserve(int listeners)
        {
            _dictionary.EnsureCapacity(listeners);
            if (_listeners.Length >= listeners) return;
            var grown = new Action<T>[listeners];
            Array.Copy(_listeners, grown, _count);
            _listeners = grown;
        }

        private void Append(Action<T> callback)
        {
            if (_delivering > 0 || _count == _listeners.Length)
            {
                var grown = new Action<T>[_delivering > 0 ? Math.Max(4, _count + 1) : Math.Max(4, _count * 2)];
                Array.Copy(_listeners, grown, _count);
                _listeners = grown;
            }
            _listeners[_count++] = callback;
        }

        // The last entry equal to the callback goes, as a delegate's unsubscription takes it.
        private void Delete(Action<T> callback)
        {
            int at = -1;
            for (int i = _count - 1; i >= 0; i--)
                if (_listeners[i].Equals(callback)) { at = i; break; }
            if (at < 0) return;
            if (_delivering > 0) _listeners = (Action<T>[])_listeners.Clone();
            Array.Copy(_listeners, at + 1, _listeners, at, _count - at - 1);
            _listeners[--_count] = null!;
        }

        public string GetCallbackMethodId(Action<T> callback)
        {
            var m = callback.Method;
            string id = (m.DeclaringType?.FullName ?? "") + m.Name;
            if (callback.Target is not null) id += callback.Target.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
            return id;
        }

        private const int IdBufferLength = 256;

        // The same text as GetCallbackMethodId, written into a buffer; false when it does not fit.
        private static bool TryWriteId(Action<T> callback, Span<char> into, out int length)
        {
            length = 0;
            var m = callback.Method;
            string type = m.DeclaringType?.FullName ?? "", name = m.Name;
            if (type.Length + name.Length + 11 > into.Length) return false;
            type.AsSpan().CopyTo(into);
            name.AsSpan().CopyTo(into[type.Length..]);
            length = type.Length + name.Length;
            if (callback.Target is { } target)
            {
                if (!target.GetHashCode().TryFormat(into[length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture)) return false;
                length += digits;
            }
            return true;
        }

        public void CastEvent(object m)
        {
            if (_count == 0) return;
            var listeners = _listeners;
            int count = _count;
            var message = (T)m;
            _delivering++;
            try
            {
                for (int i = 0; i < count; i++) listeners[i](message);
            }
            finally { _delivering--; }
        }
    }

    public readonly Dictionary<Type, IEventContainer> eventContainer = new();

    /// <summary>Makes room for <paramref name="listeners"/> listeners of <typeparamref name="T"/> (a game's first scene subscribing).</summary>
    public void Reserve<T>(int listeners) where T : class
    {
        if (!eventContainer.TryGetValue(typeof(T), out var container))
        {
            container = new EventContainer<T>();
            eventContainer.Add(typeof(T), container);
        }
        if (container is EventContainer<T> typed) typed.Reserve(listeners);
    }

    public void AddListener<T>(Action<T> callback) where T : class
    {
        if (!eventContainer.TryGetValue(typeof(T), out var container))
        {
            container = new EventContainer<T>();
            eventContainer.Add(typeof(T), container);
        }
        if (container is EventContainer<T> typed) typed.AddCallbackMethod(callback);
    }

    public void RemoveListener<T>(Action<T> callback) where T : class
    {
        if (eventContainer.TryGetValue(typeof(T), out var container) && container is EventContainer<T> typed)
            typed.RemoveCallbackMethod(callback);
    }

    public void DispatchEvent(object message)
    {
        if (eventContainer.TryGetValue(message.GetType(), out var container)) container.CastEvent(message);
    }

    public void Clear() => eventContainer.Clear();
}
