// Notes every picture a process puts on an X window (XPutImage, XShmPutImage: how Mesa's software
// renderer shows a frame) as "seconds width height hash" lines in $PRESENT_LOG, so a bench can
// count the distinct pictures a display was given. Built and preloaded by bench/window/refresh.sh.
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/extensions/XShm.h>
#include <dlfcn.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static FILE *out;

// The window library loads libX11 privately, where RTLD_NEXT does not look.
static void *find(const char *library, const char *name)
{
    void *f = dlsym(RTLD_NEXT, name);
    if (!f) {
        void *lib = dlopen(library, RTLD_NOW | RTLD_NOLOAD);
        if (!lib)
            lib = dlopen(library, RTLD_NOW);
        if (lib)
            f = dlsym(lib, name);
    }
    return f;
}

static void note(XImage *image, int sx, int sy, unsigned int w, unsigned int h)
{
    if (!out) {
        const char *path = getenv("PRESENT_LOG");
        if (!path || !(out = fopen(path, "w")))
            return;
    }
    uint64_t hash = 1469598103934665603ULL;
    int bpp = image->bits_per_pixel / 8;
    for (unsigned int y = 0; y < h; y++) {
        const uint8_t *row = (const uint8_t *)image->data + (size_t)(sy + y) * image->bytes_per_line + (size_t)sx * bpp;
        size_t n = (size_t)w * bpp;
        size_t i = 0;
        for (; i + 8 <= n; i += 8) {
            uint64_t v;
            __builtin_memcpy(&v, row + i, 8);
            hash = (hash ^ v) * 1099511628211ULL;
        }
        for (; i < n; i++)
            hash = (hash ^ row[i]) * 1099511628211ULL;
    }
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    fprintf(out, "%.6f %u %u %016llx\n", t.tv_sec + t.tv_nsec / 1e9, w, h, (unsigned long long)hash);
    fflush(out);
}

int XPutImage(Display *d, Drawable dr, GC gc, XImage *image, int sx, int sy, int dx, int dy, unsigned int w, unsigned int h)
{
    static int (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned int, unsigned int);
    if (!real)
        real = find("libX11.so.6", "XPutImage");
    note(image, sx, sy, w, h);
    return real(d, dr, gc, image, sx, sy, dx, dy, w, h);
}

Bool XShmPutImage(Display *d, Drawable dr, GC gc, XImage *image, int sx, int sy, int dx, int dy, unsigned int w, unsigned int h, Bool send_event)
{
    static Bool (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned int, unsigned int, Bool);
    if (!real)
        real = find("libXext.so.6", "XShmPutImage");
    note(image, sx, sy, w, h);
    return real(d, dr, gc, image, sx, sy, dx, dy, w, h, send_event);
}
