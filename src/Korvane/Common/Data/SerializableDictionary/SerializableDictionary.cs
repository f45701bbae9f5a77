namespace Korvane.Common;

public sealed class SerializableDictionaryElement<T1, T2>
{
    public T1 key;
    public T2 value;

    /// <summary>For readers of the stored form, which make the element first and fill it after.</summary>
    public SerializableDictionaryElement()
    {
        key = default!;
        value = default!;
    }

    public SerializableDictionaryElement(T1 t1, T2 t2)
    {
        key = t1;
        value = t2;
    }
}

/// <summary>
/// A small key-value table kept as an ordered list, so authored data can hold and edit it as a list.
/// Adding refuses a key already present; an authored list may still hold duplicates, and lookups see the first.
/// </summary>
public sealed class SerializableDictionary<T1, T2>
{
    public delegate bool CheckCallback(SerializableDictionaryElement<T1, T2> element);

    public List<SerializableDictionaryElement<T1, T2>>? elementList = new();

    private List<SerializableDictionaryElement<T1, T2>> Elements => elementList ??= new();

    public int Count => Elements.Count;

    public bool Add(SerializableDictionaryElement<T1, T2> item)
    {
        if (ContainsKey(item.key)) return false;
        Elements.Add(item);
        return true;
    }

    public bool Add(T1 key, T2 value) => Add(new SerializableDictionaryElement<T1, T2>(key, value));

    public bool RemoveKey(T1 key)
    {
        if (elementList == null)
        {
            elementList = new();
            return false;
        }
        var e = GetElement(key);
        return e != null && elementList.Remove(e);
    }

    public SerializableDictionaryElement<T1, T2>? GetFromIndex(int index)
    {
        var list = Elements;
        if (index < 0 || index >= list.Count) return null;
        return list[index];
    }

    public SerializableDictionaryElement<T1, T2>? GetElement(T1 key)
    {
        foreach (var e in Elements)
        {
            if (e != null && EqualityComparer<T1>.Default.Equals(e.key, key)) return e;
        }
        return null;
    }

    public SerializableDictionaryElement<T1, T2>? GetElementKey(T1 key) => GetElement(key);

    /// <summary>The first element whose value equals <paramref name="value"/>.</summary>
    public SerializableDictionaryElement<T1, T2>? GetElementByValue(T2 value)
    {
        foreach (var e in Elements)
        {
            if (e != null && EqualityComparer<T2>.Default.Equals(e.value, value)) return e;
        }
        return null;
    }

    public bool ContainsKey(T1 key) => GetElement(key) != null;

    /// <summary>The last element in list order that satisfies the predicate.</summary>
    public SerializableDictionaryElement<T1, T2>? Search(Predicate<SerializableDictionaryElement<T1, T2>> predicate)
    {
        var list = Elements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] != null && predicate(list[i])) return list[i];
        }
        return null;
    }

    public void SetElement(T1 key, T2 value)
    {
        var e = GetElement(key);
        if (e != null) e.value = value;
        else Elements.Add(new SerializableDictionaryElement<T1, T2>(key, value));
    }

    /// <summary>Visits every element from the last to the first.</summary>
    public void ForEach(Action<SerializableDictionaryElement<T1, T2>> callback)
    {
        var list = Elements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // An authored list may hold empty slots; the lookups skip them too.
            if (list[i] != null) callback(list[i]);
        }
    }

    /// <summary>The elements that pass the check, collected from the last to the first.</summary>
    public List<SerializableDictionaryElement<T1, T2>> FindAllElement(CheckCallback checkCallback)
    {
        var result = new List<SerializableDictionaryElement<T1, T2>>();
        var list = Elements;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] != null && checkCallback(list[i])) result.Add(list[i]);
        }
        return result;
    }

    public T2 this[T1 t1]
    {
        get
        {
            var e = GetElement(t1);
            return e == null ? default! : e.value;
        }
        set => SetElement(t1, value);
    }
}
