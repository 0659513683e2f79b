namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Device events in the order they happened, from the thread that pumps the window's events to the
/// frame that reads them. The ring is allocated once: adding never allocates, so the event watch
/// can add from native code, and a full ring drops the newest event and counts it rather than grow.
/// </summary>
public sealed class DeviceEventQueue
{
    /// <summary>Far more than a frame ever holds: a 1000 Hz mouse makes some 17 events a frame.</summary>
    public const int DefaultCapacity = 4096;

    private readonly Lock _gate = new();
    private readonly DeviceEvent[] _ring;
    private int _head;
    private int _count;
    private long _dropped;

    public DeviceEventQueue(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new DeviceEvent[capacity];
    }

    /// <summary>Events lost to a full ring since the start.</summary>
    public long Dropped
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public void Add(in DeviceEvent e)
    {
        lock (_gate)
        {
            if (_count == _ring.Length)
            {
                _dropped++;
                return;
            }

            _ring[(_head + _count) % _ring.Length] = e;
            _count++;
        }
    }

    /// <summary>The oldest event, left in place.</summary>
    public bool TryPeek(out DeviceEvent e)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                e = default;
                return false;
            }

            e = _ring[_head];
            return true;
        }
    }

    /// <summary>Drops the oldest event, the one <see cref="TryPeek"/> gave.</summary>
    public void RemoveOldest()
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                return;
            }

            _head = (_head + 1) % _ring.Length;
            _count--;
        }
    }
}
