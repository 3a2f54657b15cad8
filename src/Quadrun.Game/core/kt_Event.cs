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

        /// <summary>Subscribed callbacks in order. Delegates are immutable, so a delivery keeps the list it started with.</summary>
        public Action<T>? Sender;

        public void AddCallbackMethod(Action<T> callback)
        {
            string id = GetCallbackMethodId(callback);
            if (_dictionary.ContainsKey(id)) return;
            _dictionary.Add(id, callback);
            Sender += callback;
        }

        public void RemoveCallbackMethod(Action<T> callback)
        {
            string id = GetCallbackMethodId(callback);
            if (!_dictionary.Remove(id, out var subscribed)) return;
            Sender -= subscribed;
        }

        public string GetCallbackMethodId(Action<T> callback)
        {
            var m = callback.Method;
            string id = (m.DeclaringType?.FullName ?? "") + m.Name;
            if (callback.Target is not null) id += callback.Target.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
            return id;
        }

        public void CastEvent(object m)
        {
            var sender = Sender;
            if (sender is null) return;
            sender((T)m);
        }
    }

    public readonly Dictionary<Type, IEventContainer> eventContainer = new();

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
