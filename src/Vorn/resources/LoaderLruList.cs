namespace Vorn.Resources;

/// <summary>
/// Loaders that waited at count 0, oldest first, linked through the loaders themselves, so moving one
/// allocates nothing and looks nothing up. A loader is in one list at most; one in use again may stay
/// where it waited (see <see cref="LoaderCache"/>). Thread: main only.
/// </summary>
internal sealed class LoaderLruList
{
    private AbstractLoader? _last;

    public AbstractLoader? First { get; private set; }

    /// <summary>Puts the loader last; one already in a list moves.</summary>
    public void AddLast(AbstractLoader loader)
    {
        loader.LruList?.Remove(loader);
        loader.LruList = this;
        loader.LruPrevious = _last;
        if (_last is null)
        {
            First = loader;
        }
        else
        {
            _last.LruNext = loader;
        }

        _last = loader;
    }

    /// <summary>Takes the loader out; one that is not in this list is left as it is.</summary>
    public void Remove(AbstractLoader loader)
    {
        if (!ReferenceEquals(loader.LruList, this))
        {
            return;
        }

        AbstractLoader? previous = loader.LruPrevious;
        AbstractLoader? next = loader.LruNext;
        if (previous is null)
        {
            First = next;
        }
        else
        {
            previous.LruNext = next;
        }

        if (next is null)
        {
            _last = previous;
        }
        else
        {
            next.LruPrevious = previous;
        }

        loader.LruList = null;
        loader.LruPrevious = null;
        loader.LruNext = null;
    }

    /// <summary>The loaders of the list that wait, oldest first.</summary>
    public AbstractLoader[] Waiting()
    {
        var loaders = new List<AbstractLoader>();
        for (AbstractLoader? loader = First; loader is not null; loader = loader.LruNext)
        {
            if (loader.IsWaiting)
            {
                loaders.Add(loader);
            }
        }

        return [.. loaders];
    }
}
