using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// Clones of one object template, handed out by <see cref="Get"/>. Items are never given back: the first request of a
/// frame takes back every handed-out item that <see cref="IsActive"/> says is idle. Items and list nodes are recycled,
/// so a pool that holds enough items allocates nothing.
/// </summary>
public abstract class KstPollingPool<T> where T : Component
{
    public T itemTemplate;
    public Queue<T> pool;
    public LinkedList<T> inuse;
    public Queue<LinkedListNode<T>> nodePool;
    public int lastCheckFrame;

    protected KstPollingPool(T template)
    {
        pool = new Queue<T>();
        inuse = new LinkedList<T>();
        nodePool = new Queue<LinkedListNode<T>>();
        lastCheckFrame = -1;
        itemTemplate = template;
    }

    /// <summary>True while the item is still busy.</summary>
    public abstract bool IsActive(T item);

    /// <summary>An active item: a free one, else a new clone of the template.</summary>
    public T Get()
    {
        var frame = FrameTime.FrameCount;
        if (lastCheckFrame != frame)
        {
            lastCheckFrame = frame;
            CheckInUse();
        }
        var item = pool.Count > 0 ? pool.Dequeue() : clone();
        if (nodePool.Count > 0)
        {
            var node = nodePool.Dequeue();
            node.Value = item;
            inuse.AddLast(node);
        }
        else
        {
            inuse.AddLast(item);
        }
        item.GameObject.SetActive(true);
        return item;
    }

    /// <summary>Takes back every handed-out item that is no longer busy; busy ones keep their order.</summary>
    public void CheckInUse()
    {
        var node = inuse.First;
        while (node is not null)
        {
            var next = node.Next;
            var item = node.Value;
            if (!IsActive(item))
            {
                item.GameObject.SetActive(false);
                pool.Enqueue(item);
                inuse.Remove(node);
                nodePool.Enqueue(node);
            }
            node = next;
        }
    }

    private T clone()
    {
        var copy = PlatformObject.Instantiate(itemTemplate.GameObject);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The clone of {itemTemplate.GameObject.Name} has no {typeof(T).Name}.");
    }
}
