using Corvanta.Engine;

namespace Ombrel;

/// <summary>Plays the editor-set sprite list of its image forward or backward at <see cref="FPS"/>.</summary>
public sealed class UGUISpriteAnimation : Behaviour
{
    /// <summary>The image.</summary>
    public Image? ImageSource;

    /// <summary>Current frame.</summary>
    public int mCurFrame;

    /// <summary>Time since the last step.</summary>
    public float mDelta;

    /// <summary>Frames per second.</summary>
    public float FPS = 5f;

    /// <summary>The frames.</summary>
    public List<Sprite> SpriteFrames = [];

    /// <summary>Playing.</summary>
    public bool IsPlaying;

    /// <summary>Forward.</summary>
    public bool Foward = true;

    /// <summary>Start playing at the first frame.</summary>
    public bool AutoPlay;

    /// <summary>Wrap at the ends.</summary>
    public bool Loop;

    /// <summary>The number of frames.</summary>
    public int FrameCount => SpriteFrames.Count;

    /// <summary>Plays forward.</summary>
    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    /// <summary>Plays backward.</summary>
    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    /// <summary>Pauses.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Resumes.</summary>
    public void Resume() => IsPlaying = true;

    /// <summary>Shows frame 0 and stops.</summary>
    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    /// <summary>Shows frame 0 and plays forward.</summary>
    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    /// <summary>Shows a frame.</summary>
    public void SetSprite(int idx)
    {
        if (ImageSource != null && idx >= 0 && idx < SpriteFrames.Count)
        {
            ImageSource.sprite = SpriteFrames[idx];
            ImageSource.SetNativeSize();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ImageSource ??= GetComponent<Image>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (AutoPlay)
        {
            Play();
        }
        else
        {
            IsPlaying = false;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0 || FPS <= 0f)
        {
            return;
        }

        mDelta += Time.deltaTime;
        if (mDelta <= 1f / FPS)
        {
            return;
        }

        mDelta = 0f;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
            }
            else
            {
                mCurFrame = FrameCount - 1;
                IsPlaying = false;
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
            }
            else
            {
                mCurFrame = 0;
                IsPlaying = false;
            }
        }

        SetSprite(mCurFrame);
    }
}

/// <summary>Action registered for a frame of a <see cref="UIImageAnim"/>.</summary>
public delegate void delegateMovieEvent();

/// <summary>Plays the editor-set sprite list of its image at 0.05 s a frame, with actions per frame.</summary>
public class UIImageAnim : Behaviour
{
    /// <summary>Name of the movie.</summary>
    public string movieName = string.Empty;

    /// <summary>The frames.</summary>
    public List<Sprite> lSprites = [];

    /// <summary>Seconds per frame.</summary>
    public float fSep = 0.05f;

    /// <summary>Spin while playing.</summary>
    public bool isRotationRelace;

    /// <summary>Spin speed.</summary>
    public float RotationSpeed = 2f;

    /// <summary>Wrap after the last frame (else disable).</summary>
    public bool loop = true;

    /// <summary>The image.</summary>
    public Image? shower;

    /// <summary>Current frame.</summary>
    public int curFrame;

    /// <summary>Time since the last frame.</summary>
    public float fDelta;

    /// <summary>Actions per frame number.</summary>
    public Dictionary<int, List<delegateMovieEvent>> dMovieEvents = [];

    /// <summary>The number of frames.</summary>
    public int FrameCount => lSprites.Count;

    /// <summary>Width of the image's rectangle.</summary>
    public float showerWidth => shower != null ? shower.rectTransform.rect.width : 0f;

    /// <summary>Height of the image's rectangle.</summary>
    public float showerHeight => shower != null ? shower.rectTransform.rect.height : 0f;

    /// <summary>Shows a frame and runs its actions.</summary>
    public void Play(int iFrame)
    {
        if (iFrame >= FrameCount)
        {
            if (!loop)
            {
                enabled = false;
                return;
            }

            iFrame = 0;
        }

        if (iFrame >= 0 && iFrame < FrameCount)
        {
            if (shower != null)
            {
                shower.sprite = lSprites[iFrame];
                shower.SetNativeSize();
            }

            curFrame = iFrame;
        }

        if (dMovieEvents.TryGetValue(iFrame, out var actions))
        {
            foreach (var a in actions.ToArray())
            {
                a();
            }
        }
    }

    /// <summary>Adds an action to a frame.</summary>
    public void RegistMovieEvent(int frame, delegateMovieEvent action)
    {
        if (!dMovieEvents.TryGetValue(frame, out var list))
        {
            list = [];
            dMovieEvents[frame] = list;
        }

        list.Add(action);
    }

    /// <summary>Removes one occurrence of an action.</summary>
    public void UnregistMovieEvent(int frame, delegateMovieEvent action)
    {
        if (dMovieEvents.TryGetValue(frame, out var list))
        {
            list.Remove(action);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        shower ??= GetComponent<Image>();
        if (this is not UIImageAnim1)
        {
            if (string.IsNullOrEmpty(movieName))
            {
                movieName = "movieName";
            }

            Play(0);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (this is not UIImageAnim1)
        {
            Play(curFrame);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        fDelta += Time.deltaTime;
        if (fDelta > fSep && (this is not UIImageAnim1 || FrameCount > 0))
        {
            fDelta = 0f;
            Play(curFrame + 1);
        }

        if (isRotationRelace)
        {
            transform.Rotate(new Vector3(0f, 0f, Time.deltaTime * RotationSpeed * -45f));
        }
    }
}

/// <summary>As <see cref="UIImageAnim"/>, with a shared table of card-face sprites by name.</summary>
public sealed class UIImageAnim1 : UIImageAnim
{
    /// <summary>Card-face sprites by name, filled by scripts.</summary>
    public static readonly Dictionary<string, Sprite> atlasCardfront = [];
}

/// <summary>One named state of an <see cref="ImageAnimation"/>.</summary>
[Serializable]
public sealed class AnimationInfoEntity
{
    /// <summary>State number.</summary>
    public int type;

    /// <summary>Seconds per frame.</summary>
    public float deltaTime;

    /// <summary>The frames.</summary>
    public List<Sprite> animationSprite = [];

    /// <summary>Makes an empty state.</summary>
    public AnimationInfoEntity()
    {
    }

    /// <summary>Makes a state (the count is not used).</summary>
    public AnimationInfoEntity(int type, float deltaTime, int count)
    {
        _ = count;
        this.type = type;
        this.deltaTime = deltaTime;
    }
}

/// <summary>A looping animation of a UI image with named states.</summary>
public sealed class ImageAnimation : Behaviour
{
    /// <summary>Time since the last frame.</summary>
    public float animationDeltaTime;

    /// <summary>The states.</summary>
    public List<AnimationInfoEntity> animationInfo = [];

    /// <summary>Current state.</summary>
    public int type;

    /// <summary>The image.</summary>
    public Image? visualize;

    /// <summary>Current frame of the state.</summary>
    public int index;

    /// <summary>State names by index.</summary>
    public string[]? animationTypeProp;

    /// <summary>For scripts.</summary>
    public float animationDeltaTimer;

    /// <summary>For scripts.</summary>
    public List<int> animationTypeList = [];

    /// <summary>For scripts.</summary>
    public List<int> tempAnimationTypeList = [];

    /// <summary>Script-visible alias of <see cref="index"/>.</summary>
    public int index_
    {
        get => index;
        set => index = value;
    }

    /// <summary>Switches state by index.</summary>
    public void ChangeAnimationState(int index)
    {
        if (animationTypeProp != null && index >= 0 && index < animationTypeProp.Length)
        {
            type = index;
        }
    }

    /// <summary>Switches state by name; an unknown name changes nothing.</summary>
    public void ChangeAnimationState(string name)
    {
        if (animationTypeProp == null)
        {
            return;
        }

        int i = Array.IndexOf(animationTypeProp, name);
        if (i >= 0)
        {
            type = i;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        visualize = GetComponent<Image>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        animationDeltaTime += Time.deltaTime;
        if (animationInfo.Count == 0 || type < 0 || type >= animationInfo.Count)
        {
            return;
        }

        var state = animationInfo[type];
        if (animationDeltaTime > state.deltaTime && state.animationSprite.Count > 0)
        {
            index = (index + 1) % state.animationSprite.Count;
            if (visualize != null)
            {
                visualize.sprite = state.animationSprite[index];
                visualize.SetNativeSize();
            }

            animationDeltaTime = 0f;
        }
    }
}

/// <summary>Deactivates its object when its animation clip calls <see cref="CloseAnim"/>.</summary>
public sealed class AutoCloseAnimator : Behaviour
{
    /// <summary>Called from the clip.</summary>
    public void CloseAnim() => gameObject.SetActive(false);
}
