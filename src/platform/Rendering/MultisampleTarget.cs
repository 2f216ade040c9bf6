namespace Gulliver.Platform.Rendering;

/// <summary>
/// An offscreen framebuffer with four samples a pixel that the 3D view is drawn into and then
/// resolved onto the window: anti-aliased edges without asking the display for a multisampled
/// window, which a software display may grant and then not sample at all. Built with GL 3.0
/// calls raylib does not wrap; when any is missing or the GPU refuses the buffer, <see cref="TryBegin"/>
/// answers false and the view is drawn straight onto the window.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    private const int GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_FRAMEBUFFER_COMPLETE = 0x8CD5, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    public const int MultiSamples = 4;

    /// <summary>Samples per pixel this target draws with: 4, or 1 for a plain offscreen buffer.</summary>
    public int Samples { get; }

    public MultisampleTarget(int samples = MultiSamples) => Samples = samples;

    private delegate* unmanaged<int, uint*, void> _genRenderbuffers, _genFramebuffers;
    private delegate* unmanaged<int, uint*, void> _deleteRenderbuffers, _deleteFramebuffers;
    private delegate* unmanaged<int, uint, void> _bindRenderbuffer, _bindFramebuffer;
    private delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<int, int, int, uint, int, void> _framebufferTexture2D;
    private delegate* unmanaged<int, int> _checkStatus;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;

    private bool _looked, _usable = true;
    private uint _fbo, _color, _depth;
    private int _width, _height;

    /// <summary>False once the GPU has refused the buffer: the caller draws without anti-aliasing from then on.</summary>
    public bool Usable => _usable;

    private bool Find()
    {
        if (_looked) return _blit != null;
        _looked = true;
        nint gr = GlProbe.Proc("glGenRenderbuffers"), gf = GlProbe.Proc("glGenFramebuffers");
        nint dr = GlProbe.Proc("glDeleteRenderbuffers"), df = GlProbe.Proc("glDeleteFramebuffers");
        nint br = GlProbe.Proc("glBindRenderbuffer"), bf = GlProbe.Proc("glBindFramebuffer");
        nint sm = GlProbe.Proc("glRenderbufferStorageMultisample"), fr = GlProbe.Proc("glFramebufferRenderbuffer");
        nint cs = GlProbe.Proc("glCheckFramebufferStatus"), bl = GlProbe.Proc("glBlitFramebuffer");
        nint ft = GlProbe.Proc("glFramebufferTexture2D");
        if (gr == 0 || gf == 0 || dr == 0 || df == 0 || br == 0 || bf == 0 || sm == 0 || fr == 0 || cs == 0 || bl == 0 || ft == 0) return false;
        _framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)ft;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gr;
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)gf;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)dr;
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)df;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)br;
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)bf;
        _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)sm;
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)fr;
        _checkStatus = (delegate* unmanaged<int, int>)cs;
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)bl;
        return true;
    }

    private uint _texture, _attachedTexture;

    /// <summary>
    /// Binds the buffer, sized to the window's framebuffer, for what is drawn next. A plain
    /// buffer may draw straight into a texture of that size, so nothing need be copied out.
    /// </summary>
    public bool TryBegin(int width, int height, uint intoTexture = 0)
    {
        if (!_usable || width <= 0 || height <= 0) return false;
        if (!Find()) { _usable = false; return false; }
        _texture = Samples > 1 ? 0 : intoTexture;
        if (_fbo == 0 || width != _width || height != _height || _texture != _attachedTexture)
        {
            Release();
            uint fbo, color, depth;
            _genFramebuffers(1, &fbo);
            _bindFramebuffer(GL_FRAMEBUFFER, fbo);
            color = 0;
            if (_texture != 0) _framebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, _texture, 0);
            else
            {
                _genRenderbuffers(1, &color);
                _bindRenderbuffer(GL_RENDERBUFFER, color);
                _storageMultisample(GL_RENDERBUFFER, Samples > 1 ? Samples : 0, GL_RGBA8, width, height);
                _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
            }
            _genRenderbuffers(1, &depth);
            _bindRenderbuffer(GL_RENDERBUFFER, depth);
            // with stencil: the shadows need it to darken each pixel once
            _storageMultisample(GL_RENDERBUFFER, Samples > 1 ? Samples : 0, GL_DEPTH24_STENCIL8, width, height);
            _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
            _bindRenderbuffer(GL_RENDERBUFFER, 0);
            (_fbo, _color, _depth, _width, _height, _attachedTexture) = (fbo, color, depth, width, height, _texture);
            if (_checkStatus(GL_FRAMEBUFFER) != GL_FRAMEBUFFER_COMPLETE)
            {
                _bindFramebuffer(GL_FRAMEBUFFER, 0);
                Release();
                _usable = false;
                return false;
            }
        }
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        return true;
    }

    /// <summary>Binds the window's framebuffer again.</summary>
    public void Unbind() => _bindFramebuffer(GL_FRAMEBUFFER, 0);

    /// <summary>Binds the buffer again after another framebuffer was drawn into.</summary>
    public void Rebind()
    {
        if (_fbo != 0) _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
    }

    /// <summary>
    /// Resolves a rectangle (GL pixels, bottom-left origin) onto the window, or onto another
    /// framebuffer of the same size, and binds the window again.
    /// </summary>
    public void End(int x, int y, int w, int h, uint into = 0)
    {
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, into);
        _blit(x, y, x + w, y + h, x, y, x + w, y + h, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private void Release()
    {
        if (_fbo == 0) return;
        uint fbo = _fbo, color = _color, depth = _depth;
        _deleteFramebuffers(1, &fbo);
        if (color != 0) _deleteRenderbuffers(1, &color);
        _deleteRenderbuffers(1, &depth);
        _attachedTexture = 0;
        _fbo = _color = _depth = 0;
    }

    public void Dispose()
    {
        if (_looked && _blit != null) Release();
        _looked = false;
        _usable = true;
    }
}
