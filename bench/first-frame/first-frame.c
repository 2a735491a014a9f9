/*
 * Notes when a program first shows a frame under a software renderer (Xvfb, Mesa's llvmpipe), where
 * every frame reaches the X server as an image: loaded with LD_PRELOAD, it writes the wall-clock
 * time of the first image put into a window (larger than 100 x 100, so no cursor or icon counts)
 * to the file named by FIRST_FRAME_FILE, as "<seconds>.<nanoseconds>". Any program, the game or a
 * bare window, native or not, is measured the same way from outside. Used by run.sh beside it.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static int noted;

static void note(unsigned int width, unsigned int height)
{
    if (noted || width <= 100 || height <= 100) return;
    noted = 1;
    struct timespec t;
    clock_gettime(CLOCK_REALTIME, &t);
    const char *file = getenv("FIRST_FRAME_FILE");
    FILE *out = file ? fopen(file, "w") : NULL;
    if (!out) return;
    fprintf(out, "%lld.%09ld\n", (long long)t.tv_sec, t.tv_nsec);
    fclose(out);
}

/* The window library loads the X libraries itself, so the real functions are looked up in them. */
static void *real(const char *library, const char *name)
{
    void *f = dlsym(RTLD_NEXT, name);
    if (!f) {
        void *handle = dlopen(library, RTLD_LAZY | RTLD_NOLOAD);
        if (!handle) handle = dlopen(library, RTLD_LAZY);
        f = handle ? dlsym(handle, name) : NULL;
    }
    if (!f) abort();
    return f;
}

typedef int (*put_image)(void *, unsigned long, void *, void *, int, int, int, int, unsigned int, unsigned int);
typedef int (*shm_put_image)(void *, unsigned long, void *, void *, int, int, int, int, unsigned int, unsigned int, int);

int XPutImage(void *d, unsigned long w, void *gc, void *image, int sx, int sy, int dx, int dy, unsigned int width, unsigned int height)
{
    static put_image f;
    if (!f) f = (put_image)real("libX11.so.6", "XPutImage");
    int r = f(d, w, gc, image, sx, sy, dx, dy, width, height);
    note(width, height);
    return r;
}

int XShmPutImage(void *d, unsigned long w, void *gc, void *image, int sx, int sy, int dx, int dy, unsigned int width, unsigned int height, int send_event)
{
    static shm_put_image f;
    if (!f) f = (shm_put_image)real("libXext.so.6", "XShmPutImage");
    int r = f(d, w, gc, image, sx, sy, dx, dy, width, height, send_event);
    note(width, height);
    return r;
}
