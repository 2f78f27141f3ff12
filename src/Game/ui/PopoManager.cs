using System.Collections;
using Corvanta.Engine;
using Random = Corvanta.Engine.Random;

namespace Ombrel;

/// <summary>One rising bubble of a <see cref="PopoManager"/>.</summary>
public sealed class PopoItem
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Init</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Set by the hot-fix module to run in place of <c>Move</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Move;

    /// <summary>Set by the hot-fix module to run in place of <c>SetActive</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetActive;

    /// <summary>Set by the hot-fix module to run in place of <c>OnComplete</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnComplete;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public PopoItem()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Seconds a bubble lives.</summary>
    public const float LifeTime = 2.5f;

    /// <summary>The anchor.</summary>
    public Transform? parent;

    /// <summary>The bubble's transform.</summary>
    public Transform? myTrans;

    /// <summary>Runs when the bubble finishes.</summary>
    public Action<PopoItem>? handler;

    /// <summary>Horizontal drift range.</summary>
    public int width = 70;

    /// <summary>Not read.</summary>
    public int height = 100;

    /// <summary>End position.</summary>
    public Vector3 target;

    /// <summary>The anchor's index.</summary>
    public int Index;

    /// <summary>Places the bubble on its anchor and starts it.</summary>
    public void Init(int index, Transform? root, Transform? trans, Action<PopoItem>? handler)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, index, root, trans, handler);
            return;
        }

        Index = index;
        if (trans != null)
        {
            myTrans = trans;
        }

        this.handler = handler;
        parent = root;
        float x = index != 0 ? Random.Range(10f, width) : Random.Range(-70f, -10f);
        float y = Random.Range(70, 150);
        target = new Vector3(x, y, 0f);
        if (myTrans != null)
        {
            myTrans.SetParent(root, false);
            myTrans.localPosition = Vector3.zero;
            myTrans.localScale = Vector3.zero;
            SetActive(true);
            Move();
        }
    }

    /// <summary>Grows the bubble and moves it to its target over 2.5 s.</summary>
    public void Move()
    {
        if (__Hotfix_Move is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (myTrans == null)
        {
            return;
        }

        Tweens.Scale(myTrans, 1f, LifeTime).WithEase(Ease.Linear);
        Tweens.MoveLocal(myTrans, target, LifeTime).WithEase(Ease.Linear).WhenDone(OnComplete);
    }

    /// <summary>Shows or hides the bubble.</summary>
    public void SetActive(bool isActive)
    {
        if (__Hotfix_SetActive is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        if (myTrans != null)
        {
            myTrans.gameObject.SetActive(isActive);
        }
    }

    /// <summary>The bubble finished.</summary>
    public void OnComplete()
    {
        if (__Hotfix_OnComplete is { } p)
        {
            p.Invoke(this);
            return;
        }

        SetActive(false);
        handler?.Invoke(this);
    }
}

/// <summary>Keeps bubbles coming out of a set of anchors, one every 0.8 s per anchor, reusing finished ones.</summary>
public sealed class PopoManager : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>InitPopoManager</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_InitPopoManager;

    /// <summary>Set by the hot-fix module to run in place of <c>SetIndex</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetIndex;

    /// <summary>Set by the hot-fix module to run in place of <c>AllPopoDeath</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_AllPopoDeath;

    /// <summary>Set by the hot-fix module to run in place of <c>PopoDeath</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PopoDeath;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public PopoManager()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Seconds between bubbles of one anchor.</summary>
    public const float SpawnInterval = 0.8f;

    /// <summary>The bubble template.</summary>
    public GameObject? m_PopoItemPref;

    /// <summary>The anchors.</summary>
    public Transform[]? m_Root;

    /// <summary>Bubbles in flight, oldest first.</summary>
    public List<PopoItem> aliveLst = [];

    /// <summary>Finished bubbles ready for reuse.</summary>
    public List<PopoItem> deathLst = [];

    /// <summary>New anchors are waiting to take over.</summary>
    public bool isRestart;

    /// <summary>-1 = not started; otherwise the restart counter.</summary>
    public int m_Index = -1;

    /// <summary>Bubbles launched.</summary>
    public int num = -1;

    /// <summary>Not read.</summary>
    public float waitTime;

    /// <summary>Offered to listeners; not raised here.</summary>
    public event Action? onComplete;

    /// <summary>Bubble objects made so far.</summary>
    internal int createdCount;

    /// <summary>Starts bubbles over <paramref name="root"/>, or hands new anchors to the running manager.</summary>
    public void InitPopoManager(Transform[]? root)
    {
        if (__Hotfix_InitPopoManager is { } p)
        {
            p.Invoke(this, new object?[] { root });
            return;
        }

        _ = onComplete;
        m_Root = root;
        isRestart = true;
        if (m_Index < 0)
        {
            m_Index = 0;
            isRestart = false;
            StartCycles();
        }
    }

    /// <summary>Makes the next <see cref="InitPopoManager"/> start afresh.</summary>
    public void SetIndex()
    {
        if (__Hotfix_SetIndex is { } p)
        {
            p.Invoke(this);
            return;
        }

        m_Index = -1;
    }

    /// <summary>Hides every bubble in flight and moves it to the reuse list.</summary>
    public void AllPopoDeath()
    {
        if (__Hotfix_AllPopoDeath is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var item in aliveLst)
        {
            if (item.myTrans != null)
            {
                Tweens.Kill(item.myTrans);
            }

            item.SetActive(false);
            deathLst.Add(item);
        }

        aliveLst.Clear();
    }

    /// <summary>Moves the oldest bubble in flight to the reuse list.</summary>
    public void PopoDeath()
    {
        if (__Hotfix_PopoDeath is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (aliveLst.Count == 0)
        {
            return;
        }

        var item = aliveLst[0];
        aliveLst.RemoveAt(0);
        deathLst.Add(item);
    }

    private void StartCycles()
    {
        if (m_Root == null)
        {
            return;
        }

        for (int i = 0; i < m_Root.Length; i++)
        {
            StartCoroutine(SpawnCycle(i, m_Root[i]));
        }
    }

    private IEnumerator SpawnCycle(int index, Transform anchor)
    {
        PopoItem item;
        if (deathLst.Count > 0)
        {
            item = deathLst[0];
            deathLst.RemoveAt(0);
        }
        else
        {
            item = new PopoItem();
            if (m_PopoItemPref != null)
            {
                item.myTrans = Instantiate(m_PopoItemPref).transform;
                createdCount++;
            }
        }

        item.Init(index, anchor, item.myTrans, Finished);
        aliveLst.Add(item);
        num++;
        yield return new WaitForSeconds(SpawnInterval);
        if (isRestart)
        {
            m_Index++;
            if (m_Index > 1)
            {
                isRestart = false;
                StartCycles();
                m_Index = 0;
            }

            yield break;
        }

        StartCoroutine(SpawnCycle(index, anchor));
    }

    private void Finished(PopoItem item)
    {
        // The bubble that ended is the one that goes to the reuse list; after AllPopoDeath the
        // oldest in flight need not be the one that finished.
        if (aliveLst.Remove(item))
        {
            deathLst.Add(item);
        }
        else if (!deathLst.Contains(item))
        {
            PopoDeath();
        }
    }
}

/// <summary>A simple bubble that views create and move themselves.</summary>
public sealed class PaoPaoItem : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Init</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Set by the hot-fix module to run in place of <c>Move</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Move;

    /// <summary>Set by the hot-fix module to run in place of <c>Completed</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Completed;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public PaoPaoItem()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The bubble's transform.</summary>
    public Transform? myTrans;

    /// <summary>True once the bubble has finished.</summary>
    public bool isDeath;

    /// <summary>Final scale.</summary>
    public float scale;

    /// <summary>Activates the bubble under <paramref name="parent"/> at (x, y) with scale 0.</summary>
    public void Init(Transform? parent, float x_pos, float y_pos, float scale)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, parent, x_pos, y_pos, scale);
            return;
        }

        myTrans ??= transform;
        isDeath = false;
        this.scale = scale;
        gameObject.SetActive(true);
        myTrans.SetParent(parent, false);
        myTrans.localPosition = new Vector3(x_pos, y_pos, 0f);
        myTrans.localScale = Vector3.zero;
    }

    /// <summary>Grows to the target scale (default ease) and rises by <paramref name="height"/> (linear).</summary>
    public void Move(float height, float time)
    {
        if (__Hotfix_Move is { } p)
        {
            p.Invoke(this, height, time);
            return;
        }

        myTrans ??= transform;
        Tweens.Scale(myTrans, scale, time);
        Tweens.MoveLocalAxis(myTrans, TweenAxis.Y, myTrans.localPosition.y + height, time).WithEase(Ease.Linear).WhenDone(Completed);
    }

    /// <summary>The bubble finished.</summary>
    public void Completed()
    {
        if (__Hotfix_Completed is { } p)
        {
            p.Invoke(this);
            return;
        }

        isDeath = true;
        gameObject.SetActive(false);
        (myTrans ?? transform).localPosition = Vector3.zero;
    }
}

/// <summary>Parks the pointing hand out of sight when its animation ends.</summary>
public sealed class HandController : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>OnAnimatorEnd</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnAnimatorEnd;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public HandController()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Called by the hand's animation clip.</summary>
    public void OnAnimatorEnd()
    {
        if (__Hotfix_OnAnimatorEnd is { } p)
        {
            p.Invoke(this);
            return;
        }

        transform.position = new Vector3(0f, 5000f, 0f);
    }
}
