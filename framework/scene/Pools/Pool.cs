using System.Globalization;
using Engine;

namespace Quarn.Packages.Pools
{
    /// <summary>
    /// The pool of one template. It clones the template on demand, keeps every clone it made, hands out a free one on
    /// <see cref="Create"/> and takes it back when the clone is disposed (the node calls <see cref="Dispose"/>).
    /// Positions 0 … index of the element list are exactly the handed-out elements; a returned element is swapped to
    /// just behind that range, so it is the next one handed out.
    /// <para>
    /// The pool stamps its own key on every clone: the reference instance id its template carried when the pool was
    /// made (0 for a pool keyed by class, the template's engine instance id for a pool keyed by template), so a clone
    /// always finds its way back here even when the same template later gets a pool of the other kind.
    /// </para>
    /// </summary>
    public class Pool
    {
        private readonly IPoolable reference;
        private readonly int referenceInstanceId;
        private int count;
        private int index;
        private int capacity;
        private readonly List<IPoolable> elements;
        private readonly List<IPoolable> activeElements;

        public Pool(IPoolable reference)
        {
            ArgumentNullException.ThrowIfNull(reference);
            this.reference = reference;
            referenceInstanceId = reference.GetReferenceInstanceId();
            index = -1;
            elements = new List<IPoolable>();
            activeElements = new List<IPoolable>();
            CreateStartElements();
        }

        /// <summary>As many clones as the template's start count (asked again before each clone).</summary>
        public void CreateStartElements()
        {
            for (var i = 0; i < reference.GetPoolStartElementsCount(); i++) CreateInstance();
        }

        /// <summary>
        /// Makes one clone: deactivated at once, hidden, appended, stamped with this pool's key and renamed from
        /// "Name(Clone)" to "Name-{key}.{number}". A clone without a poolable component is not counted.
        /// </summary>
        public void CreateInstance()
        {
            var clone = EngineObject.Instantiate(reference.GetSceneObject());
            clone.SetActive(false);
            var poolable = clone.GetComponent<IPoolable>();
            if (poolable is null) return;
            poolable.HideInHierarchy();
            elements.Add(poolable);
            poolable.SetReferenceInstanceId(referenceInstanceId);
            var suffix = string.Format(CultureInfo.InvariantCulture, "-{0}.{1}", poolable.GetReferenceInstanceId(), capacity);
            clone.Name = clone.Name.Replace("(Clone)", suffix, StringComparison.Ordinal);
            capacity++;
        }

        /// <summary>
        /// Hands out the free element behind the handed-out range, cloning one more when none is left. Clones that were
        /// destroyed meanwhile (with a parent they were moved under) are dropped first, wherever they are.
        /// </summary>
        public IPoolable Create()
        {
            DropDestroyed();
            count++;
            index++;
            if (index >= capacity) CreateInstance();
            var element = elements[index];
            element.Create();
            element.ShowInHierarchy();
            activeElements.Add(element);
            element.Subscribe();
            return element;
        }

        /// <summary>Forgets every destroyed clone; one that was handed out no longer counts as handed out.</summary>
        private void DropDestroyed()
        {
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                var element = elements[i];
                if (element is not EngineObject engineObject || EngineObject.IsAlive(engineObject)) continue;
                elements.RemoveAt(i);
                capacity--;
                if (i > index) continue;
                activeElements.Remove(element);
                index--;
                count--;
            }
        }

        /// <summary>
        /// Takes a handed-out element back: unsubscribes and hides it, and swaps it to just behind the handed-out range.
        /// An element that is not one of this pool's, or is not handed out, is ignored.
        /// </summary>
        public void Dispose(IPoolable iPoolable)
        {
            if (elements.Count == 0) return;
            var i = elements.IndexOf(iPoolable);
            if (i < 0 || i > index) return;
            iPoolable.Unsubscribe();
            iPoolable.HideInHierarchy();
            activeElements.Remove(iPoolable);
            if (index >= 0)
            {
                Swap(i, index);
                count--;
                index--;
            }
        }

        /// <summary>The element at the end of the handed-out range.</summary>
        public IPoolable Element() => elements[index];

        public IPoolable Element(int index) => elements[index];

        public void Swap(int index1, int index2) => (elements[index1], elements[index2]) = (elements[index2], elements[index1]);

        /// <summary>The live list of every clone (not a copy).</summary>
        public IEnumerable<IPoolable> GetElements() => elements;

        /// <summary>The live list of the handed-out elements, in hand-out order (not a copy).</summary>
        public IEnumerable<IPoolable> GetActiveElements() => activeElements;

        /// <summary>True when <paramref name="element"/> is handed out by this pool now (no enumerator allocated).</summary>
        public bool IsActive(IPoolable element)
        {
            foreach (var e in activeElements)
                if (ReferenceEquals(e, element)) return true;
            return false;
        }

        public IPoolable GetReference() => reference;

        /// <summary>The key this pool stamps on its clones: 0 for a pool keyed by class, else the template's engine instance id.</summary>
        public int GetReferenceInstanceId() => referenceInstanceId;

        public int GetCount() => count;

        public int GetCapacity() => capacity;

        /// <summary>
        /// Returns every handed-out element (each through its own dispose), then walks the clones from the first and
        /// destroys those that ask for removal until no more than the template's start count would be left after
        /// the last destruction; clones that do not ask for removal stay.
        /// </summary>
        public void Clear()
        {
            foreach (var element in activeElements.ToArray()) element.Dispose();
            activeElements.Clear();

            var removal = new List<IPoolable>();
            foreach (var element in elements)
            {
                if (!element.IsRemovePoolablesNeeded()) continue;
                removal.Add(element);
                element.Destroy(0f);
                if (elements.Count - removal.Count <= reference.GetPoolStartElementsCount()) break;
            }
            foreach (var element in removal) elements.Remove(element);

            count = 0;
            index = -1;
            capacity = elements.Count;
        }

        /// <summary>Destroys every clone and empties the pool (its template is being unloaded).</summary>
        public void Release()
        {
            foreach (var element in elements) element.Destroy(0f);
            elements.Clear();
            activeElements.Clear();
            count = 0;
            index = -1;
            capacity = 0;
        }

        public virtual void Unsubscribe()
        {
        }

        /// <summary>Pauses every handed-out element, in hand-out order.</summary>
        public virtual void Pause()
        {
            foreach (var element in activeElements.ToArray()) element.Pause();
        }

        /// <summary>Resumes every handed-out element, in hand-out order.</summary>
        public virtual void Resume()
        {
            foreach (var element in activeElements.ToArray()) element.Resume();
        }

        public void DisposeElement()
        {
        }
    }
}
