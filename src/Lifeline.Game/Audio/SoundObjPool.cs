using Lifeline.Engine;

namespace Lifeline.Game.Audio;

/// <summary>
/// Keeps hidden sound objects ready so playing an effect creates nothing. Grows when every object is busy and
/// never shrinks; sound objects are never destroyed and their position plays no role. The main scene starts it
/// with 8: the busiest levels played with their hint ropes have at most 6 effects sounding at once.
/// </summary>
public sealed class SoundObjPool : Component
{
    public static SoundObjPool? Instance { get; private set; }

    internal readonly Queue<SoundObj> pool = new();

    /// <summary>The sound-object template that copies are made of.</summary>
    public SoundObj? soundObjTemplate;

    /// <summary>Copies made when the pool is created.</summary>
    public int startCount = 10;

    /// <summary>Parent of every sound object.</summary>
    public Transform? PoolParentTransform;

    public int Count => pool.Count;

    /// <summary>Sound objects made so far: the start count, and one more for every pull that found none waiting.</summary>
    public int Made { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        for (int i = 0; i < startCount; i++) pool.Enqueue(MakeCopy());
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public SoundObj Pull() => pool.Count > 0 ? pool.Dequeue() : MakeCopy();

    public void Push(SoundObj s)
    {
        s.GameObject.SetActive(false);
        s.Transform.SetParent(Parent, worldPositionStays: false);
        pool.Enqueue(s);
    }

    private Transform Parent => PoolParentTransform != null ? PoolParentTransform : Transform;

    private SoundObj MakeCopy()
    {
        Made++;
        SoundObj copy;
        if (soundObjTemplate != null)
        {
            copy = EngineObject.Instantiate(soundObjTemplate, Parent);
        }
        else
        {
            // A bare sound object: an audio source that starts when shown.
            var go = new GameObject("SoundObj");
            go.SetActive(false);
            go.Transform.SetParent(Parent, worldPositionStays: false);
            copy = go.AddComponent<SoundObj>();
        }
        copy.GameObject.SetActive(false);
        copy.Transform.SetParent(Parent, worldPositionStays: false);
        copy.Prepare();
        return copy;
    }
}
