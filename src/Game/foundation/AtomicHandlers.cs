namespace Library.Extensions;

/// <summary>
/// Adds and removes event handlers by compare-and-swap, so a thread other than the main one may subscribe while the
/// main thread raises the event from a snapshot of the list.
/// </summary>
public static class AtomicHandlers
{
    public static void Add<T>(ref T? handlers, T? value) where T : Delegate => Swap(ref handlers, value, adding: true);

    public static void Remove<T>(ref T? handlers, T? value) where T : Delegate => Swap(ref handlers, value, adding: false);

    static void Swap<T>(ref T? handlers, T? value, bool adding) where T : Delegate
    {
        T? seen, current = handlers;
        do
        {
            seen = current;
            var next = (T?)(adding ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
            current = Interlocked.CompareExchange(ref handlers, next, seen);
        } while (!ReferenceEquals(current, seen)); // by reference: delegates compare by value
    }
}
